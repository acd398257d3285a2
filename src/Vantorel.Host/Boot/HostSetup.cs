/*
 * Fills two registries: component types, registered once per process, and asset decoders,
 * registered by file extension on each ResourceComponent passed in.
 */
using Vantorel.Engine;

namespace Vantorel;

/// <summary>What the host adds to the engine and framework: its component types and asset decoders.</summary>
public static class HostSetup
{
    /// <summary>
    /// Static, so a second GameApplication in the same process skips the registration.
    /// </summary>
    private static bool s_Registered;

    public static void RegisterComponentTypes()
    {
        if (s_Registered)
        {
            return;
        }

        s_Registered = true;
        // Each typeof only picks out an assembly: the one declaring World, then
        // FrameworkComponent's, then this class's own.
        ComponentTypes.RegisterAssembly(typeof(World).Assembly);
        ComponentTypes.RegisterAssembly(typeof(FrameworkComponent).Assembly);
        ComponentTypes.RegisterAssembly(typeof(HostSetup).Assembly);
    }

    /// <summary>
    /// Keeps no flag, unlike the type registration: every call builds new decoders for the given
    /// component.
    /// </summary>
    public static void RegisterDecoders(ResourceComponent resource)
    {
        var kiln = new KilnAssetDecoder();
        resource.RegisterDecoder(".kiln", kiln);
        resource.RegisterDecoder(".scn", new SceneAssetDecoder());
        var image = new ImageAssetDecoder();
        resource.RegisterDecoder(".png", image);
        resource.RegisterDecoder(".jpg", image);
        resource.RegisterDecoder(".jpeg", image);
        resource.RegisterDecoder(".asset", new AssetFileDecoder());
        resource.RegisterDecoder(".anim", new AnimationClipAssetDecoder());
        // One instance serves both extensions, so any state it holds is shared between .mat and
        // .shader loads.
        var material = new MaterialAssetDecoder();
        resource.RegisterDecoder(".mat", material);
        resource.RegisterDecoder(".shader", material);
        resource.RegisterDecoder(".glb", new GlbAssetDecoder());
    }
}
