using System.Text;
using System.Text.Json;

namespace Vantorel.SDK;

/// <summary>
/// The device shell of the desktop, standing where the phone's native shell would: initialisation and a guest login
/// that answer at once, data reports appended as JSON lines under the data folder, and a stand-in advertisement
/// card with a countdown. Results go out through the poster the bridge gives, which delivers them in a later frame.
/// </summary>
public sealed class DesktopDeviceShell : IDeviceShell, IFrameDrivenShell
{
    // JSON lines are plain UTF-8: no byte-order mark at the start of the file.
    private static readonly UTF8Encoding s_Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The form of the stand-in advertisement card.</summary>
    public const string AdFormAsset = "Assets/GameMain/UI/UIForms/AdStandInForm.kiln";

    /// <summary>The UI group the card opens in.</summary>
    public const string AdFormGroup = "Popup";

    private readonly Action<string> m_Post;
    private readonly Func<DateTimeOffset> m_UtcNow;
    private bool m_Initialised;
    private string? m_GuestId;
    private bool m_ReportWarned;
    private StandInAdvertisement? m_Ad;

    public DesktopDeviceShell(string dataFolder, Action<string> post, Func<DateTimeOffset>? utcNow = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(post);
        DataFolder = dataFolder;
        m_Post = post;
        m_UtcNow = utcNow ?? (() => DateTimeOffset.UtcNow);
    }

    public string DataFolder { get; }

    /// <summary>The file the data reports are appended to.</summary>
    public string ReportFile => Path.Combine(DataFolder, "Reports", "data-reports.jsonl");

    /// <summary>The file that keeps the guest id of this data folder.</summary>
    public string GuestIdFile => Path.Combine(DataFolder, "guest-id.txt");

    /// <summary>The advertisement being shown, or null.</summary>
    public StandInAdvertisement? CurrentAd => m_Ad;

    public bool IsInitSDK() => m_Initialised;

    public void InitSDK()
    {
        m_Initialised = true;
        m_Post("1|ok");
        m_Post("4|ok");
    }

    public bool IsNeedSDKLogin() => m_GuestId is null;

    public void LoginSDK()
    {
        m_GuestId ??= ReadOrCreateGuestId();
        m_Post("2|guest:" + m_GuestId);
    }

    public void DataReport(string eventKey, string eventContent)
    {
        string line = ReportLine(m_UtcNow(), eventKey, eventContent);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(ReportFile)!);
            File.AppendAllText(ReportFile, line + "\n", s_Utf8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!m_ReportWarned)
            {
                m_ReportWarned = true;
                Log.Warning("Data report '{0}' could not be written to '{1}': {2} Reports that cannot be written are dropped.", eventKey, ReportFile, e.Message);
            }
        }
    }

    public void SDKReLoadAd() => m_Post("5|ok");

    public void SDKShowAd()
    {
        if (m_Ad is not null)
        {
            m_Post("6|busy");
            return;
        }

        var ad = new StandInAdvertisement(Ended);
        m_Ad = ad;
        m_Post("6|shown");
        m_Post("3|" + ad.SecondsLeft);
        OpenCard(ad);
    }

    public void Update(float unscaledDeltaSeconds)
    {
        if (m_Ad is not { } ad)
        {
            return;
        }

        ad.Advance(unscaledDeltaSeconds, left =>
        {
            if (left > 0)
            {
                m_Post("3|" + left);
            }
            else
            {
                m_Post("7|complete");
                m_Post("8|reward:1");
            }
        });
        ad.EndIfUnattended();
    }

    /// <summary>One data report as a JSON object on one line.</summary>
    public static string ReportLine(DateTimeOffset utc, string eventKey, string eventContent)
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("time", utc.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            writer.WriteString("key", eventKey);
            writer.WriteString("content", eventContent);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void OpenCard(StandInAdvertisement ad)
    {
        if (FrameworkRegistry.Get<UIComponent>() is not { } ui || ui.OpenUIForm(AdFormAsset, AdFormGroup, userData: ad) == 0)
        {
            Log.Warning("The stand-in advertisement card could not be opened; the countdown runs without it.");
        }
    }

    private void Ended(StandInAdvertisement ad)
    {
        if (ReferenceEquals(m_Ad, ad))
        {
            m_Ad = null;
        }
    }

    private string ReadOrCreateGuestId()
    {
        try
        {
            if (File.Exists(GuestIdFile) && File.ReadAllText(GuestIdFile).Trim() is { } stored && IsGuestId(stored))
            {
                return stored;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The guest id in '{0}' could not be read: {1}", GuestIdFile, e.Message);
        }

        string id = Guid.NewGuid().ToString("N")[..16];
        try
        {
            Directory.CreateDirectory(DataFolder);
            File.WriteAllText(GuestIdFile, id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The guest id could not be kept in '{0}': {1} The next start logs in as another guest.", GuestIdFile, e.Message);
        }

        return id;
    }

    private static bool IsGuestId(string text) => text.Length == 16 && text.All(char.IsAsciiHexDigitLower);
}
