namespace Vantorel.Engine.Rendering;

/// <summary>A texture a renderer can draw with. Its id is unique among the textures of one renderer.</summary>
public interface ITexture
{
    int Width { get; }

    int Height { get; }

    int Id { get; }
}
