/*
 * Takes a sound from request to release. PlaySound issues a serial id, checks the request and
 * starts an asset load that carries a PlaySoundInfo; the load callback then picks an agent of the
 * group, gives it a voice and fires the outcome. Until that callback the id sits in the loading
 * set, and stopping the sound moves it to the release set, which tells the callback to drop the
 * asset. Update moves the backend and then the groups, whose agents run fades and give finished
 * clips back through ReleaseClip.
 */
using Vantorel.Engine;

namespace Vantorel.Framework;

/// <summary>
/// The sound manager: named sound groups of agents, sounds played by asset name and identified by a serial id.
/// A sound's asset loads through the resource manager (".mp3" and ".wav" decode into clips of the audio backend)
/// and starts in a later frame; the outcome is announced by <see cref="PlaySoundSuccessEventArgs"/> or
/// <see cref="PlaySoundFailureEventArgs"/>. Fades run in the update on unscaled time. Without a backend set
/// through <see cref="SetAudioBackend"/> sound runs on a <see cref="SilentAudioBackend"/>.
/// </summary>
public sealed class SoundComponent : FrameworkComponent
{
    /// <summary>
    /// Ordinal comparison makes group names case-sensitive.
    /// </summary>
    private readonly Dictionary<string, SoundGroup> m_SoundGroups = new(StringComparer.Ordinal);
    /// <summary>
    /// An id is in this set or in m_SoundsToReleaseOnLoad, not in both: a stop moves it across, and
    /// the load callback takes it out.
    /// </summary>
    private readonly HashSet<int> m_SoundsBeingLoaded = [];
    /// <summary>
    /// Stopping does not cancel the load itself, so the id waits here until the success or failure
    /// callback finds it.
    /// </summary>
    private readonly HashSet<int> m_SoundsToReleaseOnLoad = [];
    /// <summary>
    /// One pair of callbacks serves all loads; what differs between requests travels in the user
    /// data.
    /// </summary>
    private readonly LoadAssetCallbacks m_LoadAssetCallbacks;
    private readonly AudioClipAssetDecoder m_Decoder;
    private readonly Action<AudioClip> m_ReleaseClip;
    private IAudioBackend? m_AudioBackend;
    /// <summary>
    /// The resource component that already has the decoder, kept so that EnsureDecoder can be
    /// called often but registers once for each component.
    /// </summary>
    private ResourceComponent? m_DecoderRegisteredWith;
    private int m_Serial;

    public SoundComponent()
    {
        m_LoadAssetCallbacks = new LoadAssetCallbacks(OnLoadSoundSuccess, OnLoadSoundFailure);
        // The decoder gets a function instead of a backend, so it follows later changes, and the
        // constructor does not create the silent backend before a caller can set a real one.
        m_Decoder = new AudioClipAssetDecoder(() => AudioBackend);
        m_ReleaseClip = ReleaseClip;
    }

    protected override int UpdatePriority => 50;

    /// <summary>The backend sounds play through; a silent one when none was set.</summary>
    public IAudioBackend AudioBackend => m_AudioBackend ??= CreateSilentBackend();

    public int SoundGroupCount => m_SoundGroups.Count;

    /// <summary>Sounds whose assets are still loading.</summary>
    public int LoadingSoundCount => m_SoundsBeingLoaded.Count;

    /// <summary>
    /// Sets the backend, which the sound manager then owns and disposes. Set it before sounds load: clips of an
    /// earlier backend are disposed with it.
    /// </summary>
    public void SetAudioBackend(IAudioBackend audioBackend)
    {
        if (audioBackend is null)
        {
            throw new FrameworkException("Audio backend is invalid.");
        }

        // Setting the current backend again must end here, or the code below would dispose the
        // very backend it keeps.
        if (ReferenceEquals(audioBackend, m_AudioBackend))
        {
            return;
        }

        if (m_AudioBackend is not null)
        {
            // Sounds stop without a fade while the old backend still exists, so the agents can
            // dispose their voices and return their clips first. Loads under way go on; a clip
            // they bring from the old backend is refused in OnLoadSoundSuccess.
            StopAllLoadedSounds();
            m_AudioBackend.Dispose();
        }

        m_AudioBackend = audioBackend;
        Log.Info("Sound plays through the '{0}' audio backend.", audioBackend.Name);
        EnsureDecoder();
    }

    public bool HasSoundGroup(string soundGroupName) => !string.IsNullOrEmpty(soundGroupName) && m_SoundGroups.ContainsKey(soundGroupName);

    public SoundGroup? GetSoundGroup(string soundGroupName) =>
        !string.IsNullOrEmpty(soundGroupName) && m_SoundGroups.TryGetValue(soundGroupName, out SoundGroup? group) ? group : null;

    /// <summary>
    /// Returns a new array, so a caller may add groups while walking through it.
    /// </summary>
    public SoundGroup[] GetAllSoundGroups() => [.. m_SoundGroups.Values];

    public bool AddSoundGroup(string soundGroupName, int soundAgentCount) =>
        AddSoundGroup(soundGroupName, false, false, 1f, soundAgentCount);

    /// <summary>Adds a group with its agents; false when a group of that name exists.</summary>
    public bool AddSoundGroup(string soundGroupName, bool avoidBeingReplacedBySamePriority, bool mute, float volume, int soundAgentCount)
    {
        if (string.IsNullOrEmpty(soundGroupName))
        {
            throw new FrameworkException("Sound group name is invalid.");
        }

        // Zero agents is accepted here, but PlaySound then answers requests for the group with
        // SoundGroupHasNoAgent.
        if (soundAgentCount < 0)
        {
            throw new FrameworkException("Sound agent count is invalid.");
        }

        // An existing group is left as it is; the mute, volume and agent count passed in are not
        // applied to it.
        if (m_SoundGroups.ContainsKey(soundGroupName))
        {
            return false;
        }

        m_SoundGroups.Add(soundGroupName, new SoundGroup(soundGroupName, avoidBeingReplacedBySamePriority, mute, volume, soundAgentCount, m_ReleaseClip));
        return true;
    }

    public int PlaySound(string soundAssetName, string soundGroupName) =>
        PlaySound(soundAssetName, soundGroupName, ResourceComponent.DefaultPriority, null, null);

    public int PlaySound(string soundAssetName, string soundGroupName, PlaySoundParams? playSoundParams) =>
        PlaySound(soundAssetName, soundGroupName, ResourceComponent.DefaultPriority, playSoundParams, null);

    /// <summary>
    /// Loads the asset at the given load priority and plays it in the group when it has loaded. Returns the
    /// sound's serial id (never 0), also when the request fails at once. Pooled parameters are given back.
    /// </summary>
    public int PlaySound(string soundAssetName, string soundGroupName, int priority, PlaySoundParams? playSoundParams, object? userData)
    {
        // The id is taken before any check, so a failure event carries the same id that the caller
        // gets back.
        int serialId = NextSerialId();
        // The request works on its own copy, so changes the caller makes to its parameters during
        // the load have no effect.
        PlaySoundParams settings = PlaySoundParams.Create();
        if (playSoundParams is not null)
        {
            settings.CopyFrom(playSoundParams);
            // Pooled parameters go back to the pool here, so the caller must not use them after
            // this call.
            if (playSoundParams.Referenced)
            {
                ReferencePool.Release(playSoundParams);
            }
        }

        soundAssetName ??= string.Empty;
        soundGroupName ??= string.Empty;
        // Registered again before the load, in case the resource component appeared or was
        // replaced since the last attempt.
        EnsureDecoder();
        ResourceComponent? resource = Resource;
        SoundGroup? group = GetSoundGroup(soundGroupName);
        (PlaySoundErrorCode Code, string Message)? error =
            soundAssetName.Length == 0 ? (PlaySoundErrorCode.LoadAssetFailure, "Sound asset name is invalid.")
            : group is null ? (PlaySoundErrorCode.SoundGroupNotExist, Text.Format("Sound group '{0}' is not exist.", soundGroupName))
            : group.SoundAgentCount == 0 ? (PlaySoundErrorCode.SoundGroupHasNoAgent, Text.Format("Sound group '{0}' has no sound agent.", soundGroupName))
            : resource is null ? (PlaySoundErrorCode.LoadAssetFailure, "Resource component is invalid.")
            : null;
        // The first failed check decides the code: an empty asset name with an unknown group gives
        // LoadAssetFailure, not SoundGroupNotExist.
        if (error is { } failure)
        {
            // No PlaySoundInfo exists yet to own the settings, so they are released here.
            ReferencePool.Release(settings);
            Log.Warning("Can not play sound '{0}': {1}", soundAssetName, failure.Message);
            FireFailure(serialId, soundAssetName, soundGroupName, failure.Code, failure.Message, userData);
            return serialId;
        }

        // The id is added before the load starts; if a callback came during LoadAsset, adding it
        // afterwards would leave it listed as loading for good.
        m_SoundsBeingLoaded.Add(serialId);
        // From here the PlaySoundInfo owns the settings and gives them back when it is cleared.
        resource!.LoadAsset(soundAssetName, priority, m_LoadAssetCallbacks, PlaySoundInfo.Create(serialId, group!, settings, userData));
        return serialId;
    }

    public bool IsLoadingSound(int serialId) => m_SoundsBeingLoaded.Contains(serialId);

    public int[] GetAllLoadingSoundSerialIds() => [.. m_SoundsBeingLoaded];

    /// <summary>The agent playing the sound, or null when it is loading, has ended or never was.</summary>
    public SoundAgent? GetSoundAgent(int serialId)
    {
        foreach (SoundGroup group in m_SoundGroups.Values)
        {
            if (group.GetSoundAgent(serialId) is { } agent)
            {
                return agent;
            }
        }

        return null;
    }

    /// <summary>Stops a sound (after a fade-out when given); a sound still loading is dropped when its asset arrives.</summary>
    public bool StopSound(int serialId, float fadeOutSeconds = 0f)
    {
        // The caller gets true at once, and no success or failure event follows. A second call for
        // the same id returns false, since it is no longer loading and has no agent.
        if (m_SoundsBeingLoaded.Remove(serialId))
        {
            m_SoundsToReleaseOnLoad.Add(serialId);
            return true;
        }

        foreach (SoundGroup group in m_SoundGroups.Values)
        {
            if (group.StopSound(serialId, fadeOutSeconds))
            {
                return true;
            }
        }

        return false;
    }

    public void StopAllLoadedSounds(float fadeOutSeconds = 0f)
    {
        foreach (SoundGroup group in m_SoundGroups.Values)
        {
            group.StopAllLoadedSounds(fadeOutSeconds);
        }
    }

    public void StopAllLoadingSounds()
    {
        // The ids are copied first and the loading set is cleared after the loop, so it does not
        // change while being enumerated.
        foreach (int serialId in m_SoundsBeingLoaded)
        {
            m_SoundsToReleaseOnLoad.Add(serialId);
        }

        m_SoundsBeingLoaded.Clear();
    }

    /// <summary>
    /// The fade applies only to sounds on an agent; loading ones have nothing to fade and are just
    /// marked for release.
    /// </summary>
    public void StopAllSounds(float fadeOutSeconds = 0f)
    {
        StopAllLoadingSounds();
        StopAllLoadedSounds(fadeOutSeconds);
    }

    public bool PauseSound(int serialId, float fadeOutSeconds = 0f)
    {
        // A sound still loading has no agent, so the call returns false and the sound later starts
        // unpaused. True means an agent was found, even if it ignored the pause because it is
        // stopping.
        SoundAgent? agent = GetSoundAgent(serialId);
        if (agent is null)
        {
            return false;
        }

        agent.Pause(fadeOutSeconds);
        return true;
    }

    public bool ResumeSound(int serialId, float fadeInSeconds = 0f)
    {
        // Finds loaded sounds only, and true again says nothing about whether the agent changed
        // state.
        SoundAgent? agent = GetSoundAgent(serialId);
        if (agent is null)
        {
            return false;
        }

        agent.Resume(fadeInSeconds);
        return true;
    }

    protected override void Awake()
    {
        base.Awake();
        EnsureDecoder();
    }

    protected override void Start()
    {
        // Tries again because the resource component may not have been there yet in Awake.
        EnsureDecoder();
        // Reading the property creates the silent backend if none was set, so the m_AudioBackend
        // field, which Update and the clip check read directly, is filled from here on.
        _ = AudioBackend;
    }

    protected override void Update()
    {
        // Without a world the delta is 0, which holds fades still.
        float delta = World?.Time.UnscaledDeltaTime ?? 0f;
        // The backend goes first, so the agents check for ended voices after it has advanced.
        m_AudioBackend?.Update(delta);
        foreach (SoundGroup group in m_SoundGroups.Values)
        {
            group.Update(delta);
        }
    }

    protected override void OnDestroy()
    {
        // Agents release voices and clips before the backend is disposed. Loads still running are
        // marked, so a late callback only unloads its asset.
        StopAllSounds();
        m_AudioBackend?.Dispose();
        m_AudioBackend = null;
        base.OnDestroy();
    }

    /// <summary>
    /// A component that is registered but no longer alive counts as missing.
    /// </summary>
    private ResourceComponent? Resource => FrameworkRegistry.Get<ResourceComponent>() is { } resource && EngineObject.IsAlive(resource) ? resource : null;

    private int NextSerialId()
    {
        // Wraps from int.MaxValue to 1, skipping 0 because that marks a free agent. The first id
        // is 1.
        m_Serial = m_Serial == int.MaxValue ? 1 : m_Serial + 1;
        return m_Serial;
    }

    private static IAudioBackend CreateSilentBackend()
    {
        Log.Info("Audio is off: no audio backend is set, sound runs silent.");
        return new SilentAudioBackend();
    }

    private void EnsureDecoder()
    {
        ResourceComponent? resource = Resource;
        // Nothing to do without a resource component, or when this one has the decoder. A change
        // of backend needs no new registration, as the decoder asks for the backend itself.
        if (resource is null || ReferenceEquals(resource, m_DecoderRegisteredWith))
        {
            return;
        }

        resource.RegisterDecoder(".mp3", m_Decoder);
        resource.RegisterDecoder(".wav", m_Decoder);
        m_DecoderRegisteredWith = resource;
    }

    private void ReleaseClip(AudioClip clip)
    {
        if (Resource is { } resource)
        {
            resource.UnloadAsset(clip);
        }
    }

    private void OnLoadSoundSuccess(string soundAssetName, object asset, float duration, object? userData)
    {
        // User data of another kind cannot be matched to a request, but the loaded asset is still
        // unloaded.
        if (userData is not PlaySoundInfo info)
        {
            Resource?.UnloadAsset(asset);
            return;
        }

        try
        {
            // The sound was stopped while loading, so its asset goes straight back and no event is
            // fired.
            if (m_SoundsToReleaseOnLoad.Remove(info.SerialId))
            {
                Resource?.UnloadAsset(asset);
                return;
            }

            m_SoundsBeingLoaded.Remove(info.SerialId);
            SoundGroup group = info.SoundGroup!;
            (PlaySoundErrorCode Code, string Message)? error = null;
            SoundAgent? agent = null;
            // Refuses an asset that is no clip, is already disposed, or belongs to another
            // backend, as happens when SetAudioBackend is called during the load. Comparing with
            // the field avoids creating a backend just for this test.
            if (asset is not AudioClip clip || clip.IsDisposed || !ReferenceEquals(clip.Backend, m_AudioBackend))
            {
                error = (PlaySoundErrorCode.SetSoundAssetFailure, Text.Format("Asset '{0}' is not an audio clip of the current audio backend.", soundAssetName));
            }
            else if (group.SelectAgent(info.PlaySoundParams!.Priority) is not { } selected)
            {
                // The agent is chosen now and not at the request, so the sound competes with
                // whatever the group is playing when the load ends.
                error = (PlaySoundErrorCode.IgnoredDueToLowPriority, Text.Format("Sound group '{0}' has no agent free for priority {1}.", group.Name, info.PlaySoundParams.Priority));
            }
            else
            {
                AudioVoice voice = AudioBackend.CreateVoice(clip);
                // Play frees any sound the agent held and copies the settings, so the info can be
                // released below. The agent now owns clip and voice and gives them up in its
                // Reset.
                selected.Play(info.SerialId, soundAssetName, clip, voice, info.PlaySoundParams, info.UserData);
                agent = selected;
            }

            if (agent is null)
            {
                // No agent took over the clip, so it is unloaded here; on success that happens
                // when the agent is reset.
                Resource?.UnloadAsset(asset);
                string message = error!.Value.Message;
                // Losing to higher priorities is normal in a full group, so it is logged as
                // information and not as a warning.
                if (error.Value.Code == PlaySoundErrorCode.IgnoredDueToLowPriority)
                {
                    Log.Info("Sound '{0}' is not played: {1}", soundAssetName, message);
                }
                else
                {
                    Log.Warning("Can not play sound '{0}': {1}", soundAssetName, message);
                }

                FireFailure(info.SerialId, soundAssetName, group.Name, error.Value.Code, message, info.UserData);
                return;
            }

            Fire(PlaySoundSuccessEventArgs.Create(info.SerialId, soundAssetName, group.Name, agent, duration, info.UserData));
        }
        finally
        {
            // Runs on every way out, including the early returns and exceptions, so the info does
            // not stay out of the pool.
            ReferencePool.Release(info);
        }
    }

    private void OnLoadSoundFailure(string soundAssetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        if (userData is not PlaySoundInfo info)
        {
            return;
        }

        try
        {
            // The failure of a sound that was already stopped is not logged or announced; removing
            // the id keeps the set from growing.
            if (m_SoundsToReleaseOnLoad.Remove(info.SerialId))
            {
                return;
            }

            m_SoundsBeingLoaded.Remove(info.SerialId);
            string message = Text.Format("Can not load sound asset '{0}' ({1}): {2}", soundAssetName, status.ToString(), errorMessage);
            Log.Warning("Can not play sound '{0}': {1}", soundAssetName, message);
            FireFailure(info.SerialId, soundAssetName, info.SoundGroup!.Name, PlaySoundErrorCode.LoadAssetFailure, message, info.UserData);
        }
        finally
        {
            ReferencePool.Release(info);
        }
    }

    private static void FireFailure(int serialId, string soundAssetName, string soundGroupName, PlaySoundErrorCode code, string message, object? userData) =>
        Fire(PlaySoundFailureEventArgs.Create(serialId, soundAssetName, soundGroupName, code, message, userData));

    /// <summary>
    /// Hands the event to the event component. When there is none alive nobody will receive it, so
    /// it goes back to the pool here.
    /// </summary>
    private static void Fire(GameEventArgs e)
    {
        if (FrameworkRegistry.Get<EventComponent>() is { } events && EngineObject.IsAlive(events))
        {
            events.Fire(null, e);
            return;
        }

        ReferencePool.Release(e);
    }

    /// <summary>What a play request carries through its asset load.</summary>
    private sealed class PlaySoundInfo : IReference
    {
        public int SerialId { get; private set; }

        public SoundGroup? SoundGroup { get; private set; }

        public PlaySoundParams? PlaySoundParams { get; private set; }

        public object? UserData { get; private set; }

        /// <summary>
        /// Takes ownership of the parameters, so the caller must not release them as well.
        /// </summary>
        public static PlaySoundInfo Create(int serialId, SoundGroup soundGroup, PlaySoundParams playSoundParams, object? userData)
        {
            PlaySoundInfo info = ReferencePool.Acquire<PlaySoundInfo>();
            info.SerialId = serialId;
            info.SoundGroup = soundGroup;
            info.PlaySoundParams = playSoundParams;
            info.UserData = userData;
            return info;
        }

        /// <summary>
        /// Releases the parameters it owns before dropping the reference; the null check covers an
        /// instance that was never filled.
        /// </summary>
        public void Clear()
        {
            if (PlaySoundParams is not null)
            {
                ReferencePool.Release(PlaySoundParams);
            }

            SerialId = 0;
            SoundGroup = null;
            PlaySoundParams = null;
            UserData = null;
        }
    }
}
