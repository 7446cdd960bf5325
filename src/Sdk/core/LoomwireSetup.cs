using Corvane.Loomwire.Production;
using Corvane.Loomwire.Scripts;
using Engine;
using LoomwireModule.Scripts;
using OrvelConfig;

namespace Corvane.Loomwire;

/// <summary>The publisher layer's objects of a first scene, composed once for the application and its tests.</summary>
public static class LoomwireSetup
{
    /// <summary>
    /// Adds to the scene being built: "LoomwireRoot" (kept across loads) with a "Loomwire" child
    /// carrying <see cref="Loomwire"/>, <see cref="RCManager"/> and <see cref="TouchTrackingManager"/>,
    /// all set from the running engine's SDK configuration, the <see cref="PixelWebView"/> and the <see cref="LoomwireInitializer"/>
    /// that loads <paramref name="mainSceneName"/> once the configuration is settled.
    /// </summary>
    public static Loomwire AddTo(string mainSceneName)
    {
        var settings = SdkEnvironment.Current.Settings;
        var root = new GameObject("LoomwireRoot");
        var sdkObject = new GameObject("Loomwire", root.Transform);
        var sdk = sdkObject.AddComponent<Loomwire>();
        sdk.Configure(settings);
        var rc = sdkObject.AddComponent<RCManager>();
        rc.Configure(settings.RemoteConfig);
        sdk.RCManager = rc;
        sdkObject.AddComponent<TouchTrackingManager>();
        sdk.PixelWebView = new GameObject("PixelWebView").AddComponent<PixelWebView>();

        var initializer = new GameObject("LoomwireInitializer").AddComponent<LoomwireInitializer>();
        initializer.MainSceneName = mainSceneName;
        return sdk;
    }
}
