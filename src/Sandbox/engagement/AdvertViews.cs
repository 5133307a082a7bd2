using System.Globalization;
using Varnel.Engine.Geometry;
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Gui;

namespace Varnel.Engagement;

/// <summary>One of the game's own adverts: a feature or material of the sandbox, with its picture and colour.</summary>
public sealed record HouseAdvert(string TitleTerm, string TextTerm, Func<Sprite> Icon, RgbaF Color)
{
    /// <summary>The house adverts, shown in turn by the banner and the full-window adverts.</summary>
    public static readonly HouseAdvert[] All =
    [
        new("House_VolcanoTitle", "House_VolcanoText", static () => Icons.Disc, Palette.FromHex(0xE5533D)),
        new("House_ThermalTitle", "House_ThermalText", static () => Icons.Globe, Palette.FromHex(0xF28C28)),
        new("House_BombsTitle", "House_BombsText", static () => Icons.Power, Palette.FromHex(0x7A5CC9)),
        new("House_SaveTitle", "House_SaveText", static () => Icons.Load, Palette.Water),
        new("House_TiltTitle", "House_TiltText", static () => Icons.Tilt, Palette.SwitchOn),
    ];

    public static HouseAdvert At(int index) => All[(int)((uint)index % (uint)All.Length)];
}

/// <summary>
/// A full-window advert over everything: the house advert on a card, a countdown, and a close button that appears
/// when the countdown ends. Interstitials count down "Close in N"; rewarded videos "Reward in N", then "Reward ready".
/// </summary>
/// <remarks>Main thread only. The countdown runs on unscaled time, since scaled time stands still under an advert.</remarks>
public sealed class AdvertOverlay
{
    /// <summary>Sort order of the overlay's canvas, above every screen and the banner.</summary>
    public const int OverlayOrder = 1000;

    private readonly SceneObject m_Root;
    private readonly TextDisplay m_Countdown;
    private readonly Button m_Close;
    private readonly bool m_Rewarded;
    private float m_Left;
    private int m_Shown = -1;

    public AdvertOverlay(bool rewarded, HouseAdvert advert, float seconds)
    {
        ArgumentNullException.ThrowIfNull(advert);
        m_Rewarded = rewarded;
        m_Left = Math.Max(0f, seconds);
        m_Root = new SceneObject(rewarded ? "~RewardedAdvert" : "~InterstitialAdvert");
        EngineHost.Current?.Scenes.KeepAcrossLoads(m_Root);
        m_Root.AddComponent<Canvas>().SortOrder = OverlayOrder;
        (m_Countdown, m_Close) = Build(m_Root, rewarded, advert);
        m_Close.SceneObject.SetActive(false);
        m_Close.OnClick.AddListener(() => CloseRequested?.Invoke());
        Update(0f);
    }

    /// <summary>The close button was pressed (it shows only once the countdown has ended).</summary>
    public event Action? CloseRequested;

    public bool IsRewarded => m_Rewarded;

    public bool CanClose { get; private set; }

    public bool IsOpen => !m_Root.IsDestroyed;

    public Button CloseButton => m_Close;

    /// <summary>Advances the countdown by <paramref name="unscaledDelta"/> seconds; the close button appears at 0.</summary>
    public void Update(float unscaledDelta)
    {
        if (CanClose || !IsOpen)
        {
            return;
        }

        m_Left -= Math.Max(0f, unscaledDelta);
        if (m_Left > 0f)
        {
            int seconds = (int)MathF.Ceiling(m_Left);
            if (seconds != m_Shown)
            {
                m_Shown = seconds;
                string format = Term(m_Rewarded ? "Advert_Countdown" : "Advert_CloseIn");
                m_Countdown.Text = string.Format(CultureInfo.CurrentCulture, format, seconds);
            }

            return;
        }

        CanClose = true;
        m_Countdown.Text = m_Rewarded ? Term("Advert_Ready") : string.Empty;
        m_Close.SceneObject.SetActive(true);
    }

    public void Destroy()
    {
        if (IsOpen)
        {
            SceneObject.Destroy(m_Root);
        }
    }

    private static (TextDisplay Countdown, Button Close) Build(SceneObject root, bool rewarded, HouseAdvert advert)
    {
        UiKit.Solid(UiKit.Fill(root, "Backdrop"), Palette.FromHex(0x0B0E14, 0.96f)).RaycastTarget = true;
        SceneObject card = UiKit.Centred(root, "Card", new Vec2(900f, 1000f), new Vec2(0f, 20f));
        UiKit.Rounded(card, Palette.Panel, UiKit.PanelRadius).RaycastTarget = false;
        SceneObject art = UiKit.Place(card, "Art", new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), new Vec2(900f, 440f), Vec2.Zero);
        UiKit.Rounded(art, advert.Color, UiKit.PanelRadius).RaycastTarget = false;
        UiKit.Icon(UiKit.Centred(art, "Icon", new Vec2(260f, 260f), Vec2.Zero), advert.Icon(), Palette.Text);
        SceneObject tag = UiKit.Place(card, "Tag", new Vec2(0f, 1f), new Vec2(0f, 1f), new Vec2(300f, 70f), new Vec2(30f, -30f));
        UiKit.Rounded(tag, Palette.FromHex(0x000000, 0.35f), 35f).RaycastTarget = false;
        UiKit.Label(tag, rewarded ? "Advert_Title" : "Advert_Interstitial", 34f, Palette.Text);
        UiKit.Label(UiKit.Centred(card, "Title", new Vec2(820f, 110f), new Vec2(0f, -80f)), advert.TitleTerm, UiKit.TitleText, Palette.Text);
        UiKit.Label(UiKit.Centred(card, "Text", new Vec2(800f, 160f), new Vec2(0f, -210f)), advert.TextTerm, UiKit.BodyText, Palette.TextDim);
        SceneObject countdownObject = UiKit.Centred(card, "Countdown", new Vec2(800f, 80f), new Vec2(0f, -330f));
        TextDisplay countdown = countdownObject.AddComponent<TextDisplay>();
        countdown.FontSize = UiKit.BodyText;
        countdown.Color = Palette.Accent;
        countdown.RaycastTarget = false;
        SceneObject close = UiKit.Place(card, "CloseButton", new Vec2(0.5f, 0f), new Vec2(0.5f, 0f), new Vec2(420f, UiKit.ButtonHeight), new Vec2(0f, 40f));
        Button button = UiKit.WideButton(close, "Advert_Close", Icons.Close, Palette.Accent, Palette.AccentText);
        return (countdown, button);
    }

    private static string Term(string term) => EngineHost.Current?.Localizer.GetText(term) ?? term;
}

/// <summary>
/// The banner strip along the bottom of the window: one house advert at a time, changing every few seconds, with an
/// "AD" tag. Its height follows the banner height of the advertising service, so the raised screens end right on it.
/// </summary>
/// <remarks>
/// Main thread only. Every advert's row is built once and the rotation only switches rows, so a frame of the banner
/// allocates nothing, the frame the rotation reaches a row not yet shown included: the rows' icons share one texture,
/// which the row shown keeps on the GPU, and the rows' texts are laid out into room their labels made ahead.
/// </remarks>
public sealed class AdvertBanner
{
    /// <summary>Sort order of the banner's canvas: above the screens, below full-window adverts.</summary>
    public const int BannerOrder = 900;

    /// <summary>Seconds each house advert stays in the banner.</summary>
    public const float RotationSeconds = 8f;

    private readonly SceneObject m_Root;
    private readonly SceneObject m_Strip;
    private readonly Canvas m_Canvas;
    private readonly SceneObject[] m_Rows;
    private float m_Shown;
    private int m_Index;

    public AdvertBanner()
    {
        m_Root = new SceneObject("~AdBanner");
        EngineHost.Current?.Scenes.KeepAcrossLoads(m_Root);
        m_Canvas = m_Root.AddComponent<Canvas>();
        m_Canvas.SortOrder = BannerOrder;
        m_Strip = UiKit.Anchored(m_Root, "Strip", Vec2.Zero, new Vec2(1f, 0f), Vec2.Zero, Vec2.Zero);
        m_Strip.Transform.Pivot = new Vec2(0.5f, 0f);
        UiKit.Solid(m_Strip, Palette.Panel).RaycastTarget = true;
        UiKit.Solid(UiKit.Anchored(m_Strip, "Edge", new Vec2(0f, 1f), Vec2.One, new Vec2(0f, -4f), Vec2.Zero), Palette.Accent);
        Sprite[] icons = IconStrip(HouseAdvert.All);
        m_Rows = [.. HouseAdvert.All.Select((advert, i) => BuildRow(m_Strip, advert, icons[i], i))];
        SceneObject tag = UiKit.Place(m_Strip, "Tag", new Vec2(1f, 0.5f), new Vec2(1f, 0.5f), new Vec2(110f, 50f), new Vec2(-20f, 0f));
        UiKit.Rounded(tag, Palette.Outline, 12f).RaycastTarget = false;
        UiKit.Label(tag, "Advert_BannerTag", 28f, Palette.Text);
        m_Root.SetActive(false);
        ShowAdvert(0);
    }

    public bool IsVisible => !m_Root.IsDestroyed && m_Root.ActiveSelf;

    /// <summary>The strip's height in canvas units.</summary>
    public float HeightUnits => m_Strip.Transform.SizeDelta.Y;

    /// <summary>Which house advert shows now.</summary>
    public int AdvertIndex => m_Index;

    /// <summary>Shows the strip at <paramref name="heightPixels"/> window pixels, or hides it at 0.</summary>
    public void Show(int heightPixels, int screenWidth, int screenHeight)
    {
        if (m_Root.IsDestroyed)
        {
            return;
        }

        float scale = m_Canvas.ComputeScaleFactor(screenWidth, screenHeight);
        float units = scale > 0f ? heightPixels / scale : heightPixels;
        m_Strip.Transform.SizeDelta = new Vec2(0f, units);
        m_Strip.Transform.AnchoredPosition = Vec2.Zero;
        float iconSize = Math.Max(0f, units - 24f);
        foreach (SceneObject row in m_Rows)
        {
            row.Children[0].Transform.SizeDelta = new Vec2(iconSize, iconSize);
            for (int i = 1; i < row.Children.Count; i++)
            {
                RectTransform text = row.Children[i].Transform;
                text.OffsetMin = new Vec2(32f + iconSize, text.OffsetMin.Y);
            }
        }

        m_Root.SetActive(heightPixels > 0);
    }

    /// <summary>Moves on to the next house advert every <see cref="RotationSeconds"/> of real time.</summary>
    public void Update(float unscaledDelta)
    {
        if (!IsVisible)
        {
            return;
        }

        m_Shown += Math.Max(0f, unscaledDelta);
        if (m_Shown >= RotationSeconds)
        {
            m_Shown = 0f;
            ShowAdvert(m_Index + 1);
        }
    }

    public void Destroy()
    {
        if (!m_Root.IsDestroyed)
        {
            SceneObject.Destroy(m_Root);
        }
    }

    private void ShowAdvert(int index)
    {
        m_Index = (int)((uint)index % (uint)m_Rows.Length);
        for (int i = 0; i < m_Rows.Length; i++)
        {
            m_Rows[i].SetActive(i == m_Index);
        }
    }

    /// <summary>
    /// The adverts' icons side by side on one texture, a transparent texel between two. With a texture each, the frame
    /// the rotation first reaches a row would upload its icon then.
    /// </summary>
    private static Sprite[] IconStrip(HouseAdvert[] adverts)
    {
        const int gap = 1;
        Sprite[] icons = [.. adverts.Select(advert => advert.Icon())];
        int width = icons.Sum(icon => (int)icon.Rect.Width + gap) - gap;
        int height = icons.Max(icon => (int)icon.Rect.Height);
        var strip = new Texture2D(width, height, TextureFormat.Rgba8) { Name = "Advert icons" };
        Span<Rgba8> to = strip.GetRawTextureData<Rgba8>();
        var sprites = new Sprite[icons.Length];
        int left = 0;
        for (int i = 0; i < icons.Length; i++)
        {
            Sprite icon = icons[i];
            Rect rect = icon.Rect;
            int iconWidth = (int)rect.Width;
            ReadOnlySpan<Rgba8> from = icon.Texture.GetRawTextureData<Rgba8>();
            for (int row = 0; row < (int)rect.Height; row++)
            {
                from.Slice((((int)rect.Y + row) * icon.Texture.Width) + (int)rect.X, iconWidth).CopyTo(to.Slice((row * width) + left, iconWidth));
            }

            sprites[i] = Sprite.Create(strip, new Rect(left, 0, iconWidth, rect.Height), icon.Pivot, icon.PixelsPerUnit, icon.Name);
            left += iconWidth + gap;
        }

        strip.Apply();
        return sprites;
    }

    /// <summary>One advert's row: its coloured icon on the left, then its title over its text.</summary>
    private static SceneObject BuildRow(SceneObject strip, HouseAdvert advert, Sprite icon, int index)
    {
        SceneObject row = UiKit.Anchored(strip, "Advert" + index, Vec2.Zero, Vec2.One, Vec2.Zero, new Vec2(-150f, 0f));
        SceneObject face = UiKit.Place(row, "IconFace", Vec2.Zero, Vec2.Zero, new Vec2(40f, 40f), new Vec2(16f, 12f));
        UiKit.Solid(face, advert.Color);
        UiKit.Icon(UiKit.Fill(face, "Icon", 6f), icon, Palette.Text);
        SceneObject title = UiKit.Anchored(row, "Title", new Vec2(0f, 0.5f), new Vec2(0.45f, 1f), new Vec2(72f, 0f), new Vec2(0f, -6f));
        UiKit.Label(title, advert.TitleTerm, 34f, Palette.Text, TextAlignment.MiddleLeft);
        SceneObject text = UiKit.Anchored(row, "Text", Vec2.Zero, new Vec2(1f, 0.5f), new Vec2(72f, 6f), Vec2.Zero);
        UiKit.Label(text, advert.TextTerm, 26f, Palette.TextDim, TextAlignment.MiddleLeft);
        return row;
    }
}
