using System.Numerics;
using Raylib_cs;
using Vantorel.Engine.Rendering;
using Vantorel.Engine.Text;
using RL = Raylib_cs.Raylib;
using RayTexture = Raylib_cs.Texture2D;

namespace Vantorel.Engine.Raylib;

/// <summary>Draws the UI's quads with raylib's immediate batch; call only between the display's begin and end of frame.</summary>
public sealed unsafe class RaylibRenderer : IRenderer
{
    private Rect? m_Clip;

    public ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
        {
            throw new ArgumentException($"Texture data of {rgba.Length} bytes does not fill {width}x{height} RGBA pixels.");
        }

        Image image = RL.GenImageColor(width, height, new Raylib_cs.Color(0, 0, 0, 0));
        rgba[..(width * height * 4)].CopyTo(new Span<byte>(image.Data, width * height * 4));
        RayTexture texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new RaylibTexture(texture);
    }

    public void UpdateTexture(ITexture texture, PixelRect region, ReadOnlySpan<byte> rgba)
    {
        var t = (RaylibTexture)texture;
        if (region.Width <= 0 || region.Height <= 0 || rgba.Length < region.Width * region.Height * 4)
        {
            return;
        }

        fixed (byte* data = rgba)
        {
            RL.UpdateTextureRec(t.Texture, new Rectangle(region.X, region.Y, region.Width, region.Height), data);
        }
    }

    public void DestroyTexture(ITexture texture) => RL.UnloadTexture(((RaylibTexture)texture).Texture);

    public void BeginCanvas(string name, Vector2 screenSize) => SetClip(null);

    public void EndCanvas() => SetClip(null);

    public void DrawQuad(ITexture? texture, ReadOnlySpan<Vector2> corners, Rect uv, Color color, Rect? clip = null)
    {
        SetClip(clip);
        uint id = texture is RaylibTexture t ? t.Texture.Id : Rlgl.GetTextureIdDefault();

        // Texture rows run top to bottom in raylib, so v flips.
        float u0 = uv.X, u1 = uv.X + uv.Width, vTop = 1f - (uv.Y + uv.Height), vBottom = 1f - uv.Y;
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R8, color.G8, color.B8, color.A8);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(u0, vTop);
        Rlgl.Vertex2f(corners[1].X, corners[1].Y);
        Rlgl.TexCoord2f(u0, vBottom);
        Rlgl.Vertex2f(corners[0].X, corners[0].Y);
        Rlgl.TexCoord2f(u1, vBottom);
        Rlgl.Vertex2f(corners[3].X, corners[3].Y);
        Rlgl.TexCoord2f(u1, vTop);
        Rlgl.Vertex2f(corners[2].X, corners[2].Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void SetClip(Rect? clip)
    {
        if (clip == m_Clip)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        if (m_Clip is not null)
        {
            RL.EndScissorMode();
        }

        m_Clip = clip;
        if (clip is { } c)
        {
            RL.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
        }
    }

    private sealed class RaylibTexture(RayTexture texture) : ITexture
    {
        public RayTexture Texture { get; } = texture;

        public int Width => Texture.Width;

        public int Height => Texture.Height;

        public int Id => (int)Texture.Id;
    }
}
