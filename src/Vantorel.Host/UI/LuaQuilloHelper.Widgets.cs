using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.Rendering;
using Vantorel.Engine.UI;
using Vantorel.Scripting;

namespace Vantorel.UI;

// Operations on a child found by path: a missing child or component makes them do nothing; getters give zeros.
public sealed partial class LuaQuilloHelper
{
    /// <summary>Sets the child's active flag when it differs from <paramref name="isVisible"/>.</summary>
    public void ShowOrHiddenChildObject(string path, bool isVisible)
    {
        Transform? child = GetChildObjectTransform(path);
        if (child is not null && child.SceneObject.ActiveSelf != isVisible)
        {
            child.SceneObject.SetActive(isVisible);
        }
    }

    /// <summary>Sets the material of the child's "RawImage" or "Image" widget, as <paramref name="component"/> names.</summary>
    public void SettingChildObjectMaterial(string path, string component, Material? material)
    {
        Graphic? graphic;
        switch (component)
        {
            case "RawImage":
                graphic = GetChildObject<RawImage>(path);
                break;
            case "Image":
                graphic = GetChildObject<Image>(path);
                break;
            default:
                Log.Info("SettingChildObjectMaterial 函数，找不到 {0} 该类型组件！！", component);
                return;
        }

        if (graphic is not null)
        {
            graphic.Material = material;
        }
    }

    public void SettingChildObjectLocalPosition(string path, float sX, float sY, float sZ) =>
        SettingChildObjectLocalPositionV3(path, new Vector3(sX, sY, sZ));

    public void SettingChildObjectLocalPositionV3(string path, Vector3 localPosition)
    {
        if (GetChildObjectTransform(path) is { } child)
        {
            child.LocalPosition = localPosition;
        }
    }

    public void SettingChildObjectPosition(string path, float sX, float sY, float sZ)
    {
        if (GetChildObjectTransform(path) is { } child)
        {
            child.Position = new Vector3(sX, sY, sZ);
        }
    }

    /// <summary>Local rotation of the child, in degrees.</summary>
    public void SettingChildObjectLocalEulerAngles(string path, float sX, float sY, float sZ)
    {
        if (GetChildObjectTransform(path) is { } child)
        {
            child.LocalEulerAngles = new Vector3(sX, sY, sZ);
        }
    }

    public void SettingChildObjectRectTransformSizeToY(string path, float sY)
    {
        if (GetChildObject<RectTransform>(path) is { } rect)
        {
            rect.SizeDelta = rect.SizeDelta with { Y = sY };
        }
    }

    public void SettingChildObjectAnchoredPositionX(string path, float sX)
    {
        if (GetChildObject<RectTransform>(path) is { } rect)
        {
            rect.AnchoredPosition = rect.AnchoredPosition with { X = sX };
        }
    }

    public void SettingChildObjectAnchoredPositionY(string path, float sY)
    {
        if (GetChildObject<RectTransform>(path) is { } rect)
        {
            rect.AnchoredPosition = rect.AnchoredPosition with { Y = sY };
        }
    }

    public void SettingChildObjectAnchoredPosition(string path, float sX, float sY)
    {
        if (GetChildObject<RectTransform>(path) is { } rect)
        {
            rect.AnchoredPosition = new Vector2(sX, sY);
        }
    }

    public void SettingChildObjectRectTransformSize(string path, float sX, float sY)
    {
        if (GetChildObject<RectTransform>(path) is { } rect)
        {
            rect.SizeDelta = new Vector2(sX, sY);
        }
    }

    /// <summary>Colour of the child's image; components from 0 to 1.</summary>
    public void SettingChildObjectImageColor(string path, float eR, float eG, float eB, float eA) =>
        SetColor(GetChildObject<Image>(path), eR, eG, eB, eA);

    public void SettingChildObjectRawImageColor(string path, float eR, float eG, float eB, float eA) =>
        SetColor(GetChildObject<RawImage>(path), eR, eG, eB, eA);

    /// <summary>Alpha of the child's image colour; red, green and blue stay.</summary>
    public void SettingChildObjectImageAlpha(string path, float endValue) => SetAlpha(GetChildObject<Image>(path), endValue);

    public void SettingChildObjectGlyphonTextColor(string path, float eR, float eG, float eB, float eA) =>
        SetColor(GetChildObject<GlyphonQuillo>(path), eR, eG, eB, eA);

    public void SettingChildObjectGlyphonTextAlpha(string path, float endValue) =>
        SetAlpha(GetChildObject<GlyphonQuillo>(path), endValue);

    public void SettingChildObjectGlyphonTextText(string path, string? content)
    {
        if (GetChildObject<GlyphonQuillo>(path) is { } label)
        {
            label.Text = content ?? string.Empty;
        }
    }

    public void SettingChildObjectGlyphonInputText(string path, string? content)
    {
        if (GetChildObject<GlyphonInputField>(path) is { } input)
        {
            input.Text = content ?? string.Empty;
        }
    }

    /// <summary>What the rich-text input field at <paramref name="path"/> holds now; "" when there is none.</summary>
    public string GetChildObjectGlyphonInputText(string path) => GetChildObject<GlyphonInputField>(path)?.Text ?? string.Empty;

    public void SettingChildObjectRawImage(string path, ITexture? texture)
    {
        if (GetChildObject<RawImage>(path) is { } image)
        {
            image.Texture = texture;
        }
    }

    /// <summary>Sizes the child's raw image to its texture's pixel size.</summary>
    public void SettingChildObjectRawImageNativeSize(string path) => GetChildObject<RawImage>(path)?.SetNativeSize();

    public void SettingChildObjectImageSprite(string path, Sprite? sprite)
    {
        if (GetChildObject<Image>(path) is { } image)
        {
            image.Sprite = sprite;
        }
    }

    /// <summary>Sizes the child's image to its sprite's pixel size.</summary>
    public void SettingChildObjectImageNativeSize(string path) => GetChildObject<Image>(path)?.SetNativeSize();

    /// <summary>Sets the child toggle's state; its listeners hear the change.</summary>
    public void SettingChildObjectToggleIsOn(string path, bool isOn)
    {
        if (GetChildObject<Toggle>(path) is { } toggle)
        {
            toggle.IsOn = isOn;
        }
    }

    /// <summary>Lays out the child's rectangle and everything under it now.</summary>
    public void ForceChildRebuildLayoutImmediate(string path)
    {
        if (GetChildObject<RectTransform>(path) is { } rect)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        }
    }

    /// <summary>Appends one option per text, in order, to the child's rich-text drop-down.</summary>
    public void SettingGlyphonDropDownOptions(string path, params string[]? options)
    {
        if (options is null || options.Length == 0)
        {
            return;
        }

        GetChildObject<GlyphonDropdown>(path)?.AddOptions(options);
    }

    /// <summary>Appends the texts of an array (a Lua sequence) to the child's rich-text drop-down; nothing for a missing array.</summary>
    public void SettingGlyphonDropDownOptionsByArray(string path, LuaTable? options)
    {
        if (options is null)
        {
            return;
        }

        int count = options.Length;
        var texts = new string[count];
        for (int i = 0; i < count; i++)
        {
            object? value = options[i + 1];
            texts[i] = value switch
            {
                null => string.Empty,
                string s => s,
                IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
                _ => value.ToString() ?? string.Empty,
            };
        }

        SettingGlyphonDropDownOptions(path, texts);
    }

    /// <summary>Host-side form of <see cref="SettingGlyphonDropDownOptionsByArray(string, LuaTable?)"/>.</summary>
    [ScriptHidden]
    public void SettingGlyphonDropDownOptionsByArray(string path, IReadOnlyList<string>? options)
    {
        if (options is not null)
        {
            SettingGlyphonDropDownOptions(path, [.. options]);
        }
    }

    public void ClearGlyphonDropDownOptions(string path) => GetChildObject<GlyphonDropdown>(path)?.ClearOptions();

    /// <summary>Plays the default clip of the child's clip animation.</summary>
    public void SettingChildObjectAnimationPlay(string path) => GetChildObject<ClipAnimation>(path)?.Play();

    /// <summary>The child's local position; scripts receive x, y, z. Zeros when the child is missing.</summary>
    public void GetChildObjectLocalPosition(string path, out float x, out float y, out float z)
    {
        Vector3 p = GetChildObjectTransform(path)?.LocalPosition ?? Vector3.Zero;
        (x, y, z) = (p.X, p.Y, p.Z);
    }

    /// <summary>The child's world position; scripts receive x, y, z. Zeros when the child is missing.</summary>
    public void GetChildObjectPosition(string path, out float x, out float y, out float z)
    {
        Vector3 p = GetChildObjectTransform(path)?.Position ?? Vector3.Zero;
        (x, y, z) = (p.X, p.Y, p.Z);
    }

    /// <summary>The child's size delta; scripts receive x, y. Zeros when the child or its rectangle is missing.</summary>
    public void GetChildObjectRectTransformSize(string path, out float x, out float y)
    {
        Vector2 size = GetChildObject<RectTransform>(path)?.SizeDelta ?? Vector2.Zero;
        (x, y) = (size.X, size.Y);
    }

    /// <summary>Characters the label's layout produces for its current text (tags excluded); 0 without a label.</summary>
    public int GetGlyphonCharacterCount(string textPath) => GetChildObject<GlyphonQuillo>(textPath)?.TextInfo.CharacterCount ?? 0;

    private static void SetColor(Graphic? graphic, float r, float g, float b, float a)
    {
        if (graphic is not null)
        {
            graphic.Color = new Color(r, g, b, a);
        }
    }

    private static void SetAlpha(Graphic? graphic, float alpha)
    {
        if (graphic is not null)
        {
            graphic.Color = graphic.Color with { A = alpha };
        }
    }
}
