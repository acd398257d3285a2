/*
 * Gathers fixed names and numbers that must agree between the code and the engine's layers, the
 * resource manager and the settings store. Layer ids are derived at run time from the names beside
 * them, while the rest are compile-time constants. Those are copied into any assembly that uses
 * them, so a changed value takes effect there only after a rebuild.
 */
using Vantorel.Engine;

namespace Vantorel;

/// <summary>Layer names and ids, load priorities and settings keys.</summary>
public static class Constant
{
    /// <summary>Scene-object layers; the ids are looked up in the engine's layer table once, on first use.</summary>
    public static class Layer
    {
        public const string DefaultLayerName = "Default";
        public const string UILayerName = "UI";
        public const string CharacterLayerName = "Character";
        public const string FXLayerName = "FX";
        public const string RenderTextureName = "RenderTexture";

        /// <summary>
        /// Looked up by name rather than written as a number, so the id follows the engine's layer
        /// table; the name must match an entry there.
        /// </summary>
        public static readonly int DefaultLayerId = Layers.NameToLayer(DefaultLayerName);
        public static readonly int UILayerId = Layers.NameToLayer(UILayerName);
        public static readonly int CharacterLayerId = Layers.NameToLayer(CharacterLayerName);
        public static readonly int FXLayerId = Layers.NameToLayer(FXLayerName);
        public static readonly int RenderTextureId = Layers.NameToLayer(RenderTextureName);
    }

    /// <summary>Priorities passed to the resource manager with load requests.</summary>
    public static class AssetPriority
    {
        /// <summary>
        /// Config, data tables and dictionaries share the highest value here, 100; scenes have the
        /// lowest, 0.
        /// </summary>
        public const int ConfigAsset = 100;
        public const int DataTableAsset = 100;
        public const int DictionaryAsset = 100;
        public const int GlyphonFontAsset = 60;
        public const int FontAsset = 50;
        public const int MusicAsset = 20;
        public const int SceneAsset = 0;
        public const int SoundAsset = 30;
        public const int UIFormAsset = 50;
        public const int UISoundAsset = 30;
        public const int CharactersAsset = 90;
    }

    /// <summary>Keys in the settings store.</summary>
    public static class Setting
    {
        /// <summary>
        /// Values are stored under these strings, so renaming a key leaves settings saved under the
        /// old one unread.
        /// </summary>
        public const string Language = "Setting.Language";
        public const string QualityLevel = "Setting.QualityLevel";
        /// <summary>
        /// A pattern to be formatted with a sound group's name: "Music" gives "Setting.MusicMuted",
        /// the same key as MusicMuted below. Change the pattern and the fixed keys together.
        /// </summary>
        public const string SoundGroupMuted = "Setting.{0}Muted";
        public const string SoundGroupVolume = "Setting.{0}Volume";
        public const string MusicMuted = "Setting.MusicMuted";
        public const string MusicVolume = "Setting.MusicVolume";
        public const string SoundMuted = "Setting.SoundMuted";
        public const string SoundVolume = "Setting.SoundVolume";
        public const string UISoundMuted = "Setting.UISoundMuted";
        public const string UISoundVolume = "Setting.UISoundVolume";
    }
}
