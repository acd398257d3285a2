/*
 * Parses template text and supplies the objects its fields name. Decode hands the reader a
 * Resolver, which splits "file#part" names, loads the file through LoadAssetNow and picks the
 * part, or converts a plain texture to a sprite. Because these loads happen during decoding, the
 * manager records them as dependencies and gives them back when the template is unloaded.
 */
using Vantorel.Engine;
using Vantorel.Engine.Rendering;

namespace Vantorel.Framework;

/// <summary>
/// Decodes ".kiln" object templates; assets they name are loaded through the resource manager. A Sprite field takes
/// "atlas#SpriteName" (a sprite of a sprite atlas) or an image (a sprite covering it); a Mesh field takes
/// "model.glb#MeshName" (a mesh of a model, see <see cref="ModelAsset"/>).
/// </summary>
public sealed class KilnAssetDecoder : IAssetDecoder
{
    public object Decode(string assetName, byte[] bytes, ResourceComponent resources)
    {
        string text = AssetText.Decode(bytes);
        return new KilnReader().Read(text, assetName, new Resolver(resources));
    }

    private sealed class Resolver(ResourceComponent resources) : IKilnAssetResolver
    {
        public object? Resolve(string assetName, Type fieldType)
        {
            // The last '#' splits the name, so "a#b.glb#Wheel" gives "a#b.glb" and "Wheel". A
            // leading '#' leaves an empty file name, which both branches reject.
            int hash = assetName.LastIndexOf('#');
            if (hash >= 0)
            {
                // Mesh is tested first, so a field of a base type that accepts both a Mesh and a
                // Sprite gets a mesh.
                return fieldType.IsAssignableFrom(typeof(Mesh))
                    ? ResolveMesh(assetName[..hash], assetName[(hash + 1)..])
                    : ResolveSprite(assetName[..hash], assetName[(hash + 1)..], fieldType);
            }

            object asset = resources.LoadAssetNow(assetName);
            if (fieldType.IsInstanceOfType(asset))
            {
                return asset;
            }

            // The new sprite is named after the file ("UI/hero.png" gives "hero"); the cache holds
            // the texture, not the sprite. Any other mismatched asset is returned as it is,
            // without an error here.
            return fieldType.IsAssignableFrom(typeof(Sprite)) && asset is ITexture texture
                ? Sprite.Create(Path.GetFileNameWithoutExtension(assetName), texture)
                : asset;
        }

        private Mesh ResolveMesh(string modelName, string meshName)
        {
            if (modelName.Length == 0 || meshName.Length == 0)
            {
                throw new FrameworkException($"'{modelName}#{meshName}' must name a model and a mesh ('model.glb#Mesh').");
            }

            // The reference is taken on the whole model, which keeps it cached while the template
            // that uses its mesh is loaded.
            object asset = resources.LoadAssetNow(modelName);
            if (asset is not ModelAsset model)
            {
                throw new FrameworkException($"'{modelName}' is a {asset.GetType().Name}, not a model.");
            }

            return model.FindMesh(meshName)
                ?? throw new FrameworkException($"Model '{modelName}' has no mesh '{meshName}' (it has {string.Join(", ", model.Meshes.Select(model.NameOf))}).");
        }

        private object ResolveSprite(string atlasName, string spriteName, Type fieldType)
        {
            if (atlasName.Length == 0 || spriteName.Length == 0)
            {
                throw new FrameworkException($"'{atlasName}#{spriteName}' must name a sprite atlas and a sprite ('atlas#Sprite').");
            }

            // Checked before loading, so a field that can't hold a sprite fails without reading
            // the atlas.
            if (!fieldType.IsAssignableFrom(typeof(Sprite)))
            {
                throw new FrameworkException($"'{atlasName}#{spriteName}' is a sprite, but the field is a {fieldType.Name}.");
            }

            object asset = resources.LoadAssetNow(atlasName);
            if (asset is not SpriteAtlas atlas)
            {
                throw new FrameworkException($"'{atlasName}' is a {asset.GetType().Name}, not a sprite atlas.");
            }

            return atlas.GetSprite(spriteName)
                ?? throw new FrameworkException($"Sprite atlas '{atlasName}' has no sprite '{spriteName}'.");
        }
    }
}
