namespace Vantorel.SDK;

/// <summary>
/// The native side the bridge calls: SDK initialisation, account login, event reports and advertisements. A shell
/// answers asynchronously, each result a string "&lt;kind number&gt;|&lt;payload&gt;" handed to the bridge's
/// <see cref="SDKBridge.OnSDKCallback"/> on the main thread.
/// </summary>
public interface IDeviceShell
{
    bool IsInitSDK();

    void InitSDK();

    bool IsNeedSDKLogin();

    void LoginSDK();

    void DataReport(string eventKey, string eventContent);

    void SDKReLoadAd();

    void SDKShowAd();
}
