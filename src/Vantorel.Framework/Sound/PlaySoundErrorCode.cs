namespace Vantorel.Framework;

public enum PlaySoundErrorCode
{
    Unknown,

    /// <summary>No sound group has the name.</summary>
    SoundGroupNotExist,

    /// <summary>The group was added without agents.</summary>
    SoundGroupHasNoAgent,

    /// <summary>The asset could not be loaded or decoded.</summary>
    LoadAssetFailure,

    /// <summary>Every agent of the group plays a sound that may not be replaced by this one.</summary>
    IgnoredDueToLowPriority,

    /// <summary>The loaded asset is not a clip the audio backend can play.</summary>
    SetSoundAssetFailure,
}
