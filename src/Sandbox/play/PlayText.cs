using System.Globalization;
using Helvane.Settings;
using Varnel.Engine.Assets;
using Varnel.Engine.Routines;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Gui;

namespace Varnel.Play;

/// <summary>Writes the play screens' labels and icons.</summary>
/// <remarks>Main thread only.</remarks>
public static class PlayText
{
    /// <summary>The text of a localisation term in the current language; the term itself when no localiser runs.</summary>
    public static string Term(string term) =>
        string.IsNullOrEmpty(term) ? string.Empty : EngineHost.Current?.Localizer.GetText(term) ?? term;

    /// <summary>
    /// Shows the term's text on <paramref name="label"/>, if there is one, and keeps it in the current language from
    /// then on (a language change rewrites it).
    /// </summary>
    public static void SetTerm(TextDisplay? label, string term)
    {
        if (label is { IsDestroyed: false })
        {
            LocalizedLabel.For(label).Term = term;
        }
    }

    /// <summary>Shows <paramref name="text"/> as it is on <paramref name="label"/>, if there is one; no language change touches it.</summary>
    public static void SetText(TextDisplay? label, string text)
    {
        // A label whose screen has gone may still hear a message it subscribed to; there is nothing left to write.
        if (label is null or { IsDestroyed: true })
        {
            return;
        }

        if (label.GetComponent<LocalizedLabel>() is { } localized)
        {
            localized.Term = string.Empty;
        }

        TextHelper.For(label).SetText(text);
    }

    public static void SetActive(Component? component, bool active) => component?.SceneObject.SetActive(active);

    /// <summary>Shows the point counter that fits the tool: the number, or the "unlimited" term on its own label.</summary>
    public static void ShowPointsLabel(TextDisplay? count, TextDisplay? unlimited, bool isUnlimited, string unlimitedTerm)
    {
        SetActive(count, !isUnlimited);
        SetActive(unlimited, isUnlimited);
        if (isUnlimited)
        {
            SetTerm(unlimited, unlimitedTerm);
        }
    }

    /// <summary>Starts loading the tool's icon and overlay into the two images; a failed load is logged.</summary>
    public static void LoadToolIcons(Image? icon, Image? overlay, IToolSettings tool, IAssetLoader assets)
    {
        LoadIcon(icon, tool.ToolIcon, assets).Forget("Loading a tool icon");
        LoadOverlayIcon(overlay, tool.ToolIconOverlay, assets).Forget("Loading a tool icon overlay");
    }

    /// <summary>Puts the icon of <paramref name="reference"/> on <paramref name="image"/> once it has loaded.</summary>
    private static async Task LoadIcon(Image? image, AssetReference? reference, IAssetLoader assets)
    {
        if (image == null || reference is not { IsValid: true })
        {
            return;
        }

        // An image without a picture draws as a plain white box, so it stays hidden until its picture has arrived.
        bool hasPicture = image.Texture != null || image.Sprite != null;
        image.Enabled = hasPicture;
        if (await assets.LoadAsync<Varnel.Engine.Graphics.Texture2D>(reference) is { } texture && !image.IsDestroyed)
        {
            image.Texture = texture;
            image.Enabled = true;
        }
    }

    /// <summary>Shows the overlay image only for a valid reference, and loads the icon into it.</summary>
    private static Task LoadOverlayIcon(Image? overlay, AssetReference? reference, IAssetLoader assets)
    {
        bool valid = reference is { IsValid: true };
        SetActive(overlay, valid);
        return valid ? LoadIcon(overlay, reference, assets) : Task.CompletedTask;
    }

    /// <summary>Shows <paramref name="value"/> on <paramref name="label"/>; the text is replaced only when the number shown changes.</summary>
    /// <remarks>Point counts are pushed on every spend, often with the number already shown; formatting into a stack
    /// buffer first keeps those repeats free of new strings.</remarks>
    public static void SetNumber(TextDisplay? label, int value)
    {
        if (label == null)
        {
            return;
        }

        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out int written, provider: CultureInfo.InvariantCulture);
        if (!label.Text.AsSpan().SequenceEqual(digits[..written]))
        {
            SetText(label, new string(digits[..written]));
        }
    }

    /// <summary>Greys every image out (saturation −1) or gives back full colour.</summary>
    /// <remarks>Takes the list itself: it runs on every point spent, and an enumerable would box an enumerator each time.</remarks>
    public static void SetSaturation(List<Image> images, bool valid)
    {
        foreach (Image image in images)
        {
            image.SaturationShift = valid ? 0f : -1f;
        }
    }
}
