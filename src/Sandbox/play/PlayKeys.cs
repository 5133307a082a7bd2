using Helvane.Settings;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Platform;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Gui;
using Varnel.Screens;
using Varnel.Simulation;

namespace Varnel.Play;

/// <summary>
/// Keyboard and mouse play on the play screen: Space pauses, T switches the view, [ and ] (and the wheel) step the
/// brush size, - and = the intensity, 1 to 9 pick the last tools used, Tab opens the material menu, the right button
/// erases, the middle button picks the material under the pointer, F1 or ? shows the help. Every key goes through the
/// same button or widget a click would, so the screen, the stored options and the sounds follow.
/// </summary>
/// <remarks>
/// Main thread only. Quiet while a text field has the focus, while another screen is in front, and while Ctrl or Alt
/// is held (Ctrl+Z and Ctrl+Y belong to the rewind timeline). While the help is shown only the keys that close it act.
/// </remarks>
public sealed class PlayKeys : GuiWidget, IFrameUpdate
{
    /// <summary>
    /// Tools per line of the help's number-key list: nine long names (German ones) do not fit one line of the panel at
    /// a readable size, and three lines of three do, each name kept beside its number.
    /// </summary>
    public const int RecentPerLine = 3;

    private static readonly Key[] s_NumberKeys = [Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7, Key.D8, Key.D9];

    // Required collaborator: found once in OnInitialize, which fails naming it when it is missing.
    private SimulationEngine m_Engine = null!;
    private bool m_Shown;
    private bool m_Erasing;
    private Camera? m_EraseCamera;
    private float m_Wheel;

    /// <summary>The play screen the keys act on.</summary>
    public SimulationScreen? Screen { get; set; }

    public BrushSizeSwitchWidget? BrushSize { get; set; }

    public BrushIntensitySwitchWidget? BrushIntensity { get; set; }

    /// <summary>The help overlay, hidden until F1 or ?.</summary>
    public SceneObject? Help { get; set; }

    /// <summary>The help's panel, scaled down when the screen is too small for it.</summary>
    public RectTransform? HelpPanel { get; set; }

    /// <summary>The help's line that names the tool behind each number key.</summary>
    public TextDisplay? RecentText { get; set; }

    /// <summary>True while the help overlay is shown.</summary>
    public bool IsHelpShown => Help is { ActiveSelf: true };

    /// <summary>True while the right button erases on the canvas.</summary>
    public bool IsErasing => m_Erasing;

    /// <summary>Shows or hides the help overlay; shown, it names the tools behind the number keys as they are now.</summary>
    public void ShowHelp(bool show)
    {
        if (show && Screen?.MaterialMenuButton?.Recent is { } recent)
        {
            var line = new System.Text.StringBuilder();
            int listed = 0;
            for (int i = 0; i < RecentTools.Capacity; i++)
            {
                if (recent[i] is { } tool)
                {
                    string gap = listed % RecentPerLine == 0 ? "\n" : "   ";
                    line.Append(listed == 0 ? string.Empty : gap).Append(i + 1).Append(' ').Append(PlayText.Term(tool.ToolName));
                    listed++;
                }
            }

            PlayText.SetText(RecentText, line.ToString());
        }

        Help?.SetActive(show);
        if (show)
        {
            FitHelp();
        }
    }

    /// <summary>Hides the help when it is shown; true when it was.</summary>
    public bool CloseHelp()
    {
        if (!IsHelpShown)
        {
            return false;
        }

        ShowHelp(false);
        return true;
    }

    /// <inheritdoc />
    public void OnFrameUpdate()
    {
        if (!m_Shown || Screen is null || EngineHost.Current is not { } host)
        {
            return;
        }

        Input input = host.Input;
        if (input.IsTyping || !ReferenceEquals(Screen.ScreenHolder?.TopScreen, Screen))
        {
            StopErasing(input.MousePosition);
            return;
        }

        if (input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl) || input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt))
        {
            return;
        }

        if (input.GetKeyDown(Key.F1) || input.TypedText.Contains('?'))
        {
            ShowHelp(!IsHelpShown);
            return;
        }

        if (IsHelpShown)
        {
            FitHelp();
            return;
        }

        HandleKeys(input);
        HandleWheel(input.MouseWheel);
        HandleButtons(input);
    }

    protected override void OnInitialize() => m_Engine = SceneContext!.ComponentLocator.Require<SimulationEngine>(this);

    protected override void OnShow()
    {
        m_Shown = true;
        m_Wheel = 0f;
    }

    protected override void OnHide()
    {
        StopErasing(EngineHost.Current?.Input.MousePosition ?? Vec2.Zero);
        m_Shown = false;
        ShowHelp(false);
    }

    /// <summary>
    /// Scales the help's panel to the room the screen gives it (a banner or a short window leaves less), never above
    /// its own size, so every row stays on screen.
    /// </summary>
    private void FitHelp()
    {
        if (HelpPanel is null || Help is null)
        {
            return;
        }

        const float Margin = 24f;
        Vec2 room = Help.Transform.Size;
        Vec2 size = HelpPanel.SizeDelta;
        float scale = Math.Min(1f, Math.Min((room.X - Margin) / size.X, (room.Y - Margin) / size.Y));
        if (scale > 0f && Math.Abs(HelpPanel.LocalScale.X - scale) > 1e-4f)
        {
            HelpPanel.LocalScale = new Vec3(scale, scale, 1f);
        }
    }

    private void HandleKeys(Input input)
    {
        SimulationScreen screen = Screen!;
        if (input.GetKeyDown(Key.Space))
        {
            UiKit.PressFromKey(screen.PauseButton);
        }

        if (input.GetKeyDown(Key.T))
        {
            UiKit.PressFromKey(screen.ModeButton?.Button);
        }

        Step(input, Key.LeftBracket, Key.RightBracket, BrushSize);
        Step(input, Key.Minus, Key.Equal, BrushIntensity);
        Step(input, Key.KeypadSubtract, Key.KeypadAdd, BrushIntensity);
        for (int i = 0; i < s_NumberKeys.Length; i++)
        {
            if (input.GetKeyDown(s_NumberKeys[i]) && screen.MaterialMenuButton?.Recent[i] is { } tool)
            {
                screen.SelectTool(tool);
            }
        }

        if (input.GetKeyDown(Key.Tab))
        {
            UiKit.PressFromKey(screen.MaterialMenuButton?.Button);
        }
    }

    private static void Step(Input input, Key less, Key more, SizeSwitchWidget? stepper)
    {
        if (stepper is null)
        {
            return;
        }

        if (input.GetKeyDown(less))
        {
            UiKit.PressFromKey(stepper.LeftButton);
        }

        if (input.GetKeyDown(more))
        {
            UiKit.PressFromKey(stepper.RightButton);
        }
    }

    /// <summary>Each whole notch steps the brush size once; a touch pad's fractions add up to notches.</summary>
    private void HandleWheel(float wheel)
    {
        m_Wheel += wheel;
        while (m_Wheel >= 1f)
        {
            m_Wheel -= 1f;
            UiKit.PressFromKey(BrushSize?.RightButton);
        }

        while (m_Wheel <= -1f)
        {
            m_Wheel += 1f;
            UiKit.PressFromKey(BrushSize?.LeftButton);
        }
    }

    private void HandleButtons(Input input)
    {
        Vec2 pointer = input.MousePosition;
        if (m_Erasing)
        {
            if (input.GetMouseButton(MouseButton.Right))
            {
                Screen!.SandboxCanvas?.TouchAt(pointer, m_EraseCamera, dragging: true, drawing: true);
            }
            else
            {
                StopErasing(pointer);
            }

            return;
        }

        bool right = input.GetMouseButtonDown(MouseButton.Right);
        bool middle = input.GetMouseButtonDown(MouseButton.Middle);
        if ((!right && !middle) || input.GetMouseButton(MouseButton.Left) || !OverCanvas(pointer, out Camera? camera))
        {
            return;
        }

        if (right)
        {
            StartErasing(pointer, camera);
        }
        else
        {
            PickUnder(pointer, camera);
        }
    }

    /// <summary>Whether the canvas picture itself is the front-most thing under the pointer (not a button over it).</summary>
    private bool OverCanvas(Vec2 pointer, out Camera? camera)
    {
        camera = null;
        if (EngineHost.Current is not { } host || Screen?.SandboxCanvas?.Image is not { } image)
        {
            return false;
        }

        UiHit hit = host.Ui.Raycast(pointer);
        camera = hit.Canvas?.Camera;
        return ReferenceEquals(hit.Graphic, image);
    }

    private void StartErasing(Vec2 pointer, Camera? camera)
    {
        SandboxCanvas canvas = Screen!.SandboxCanvas!;
        m_Erasing = true;
        m_EraseCamera = camera;
        canvas.ClearBrush();
        canvas.TouchAt(pointer, camera, dragging: false, drawing: true);
    }

    /// <summary>Lifts the eraser and gives the brush its tool back.</summary>
    private void StopErasing(Vec2 pointer)
    {
        if (!m_Erasing)
        {
            return;
        }

        m_Erasing = false;
        if (Screen?.SandboxCanvas is { } canvas)
        {
            canvas.TouchAt(pointer, m_EraseCamera, dragging: false, drawing: false);
            canvas.RestoreBrush();
        }
    }

    /// <summary>Takes the material of the cell under the pointer into the hand, when it is one the player can pick.</summary>
    private void PickUnder(Vec2 pointer, Camera? camera)
    {
        if (Screen?.SandboxCanvas?.CanvasSetup is not { } setup || !setup.GetPositionInGrid(pointer, camera, out Int2 cell))
        {
            return;
        }

        Int2 size = m_Engine.Size;
        if ((uint)cell.X >= (uint)size.X || (uint)cell.Y >= (uint)size.Y || Pickable(m_Engine.Grid[cell.X, cell.Y].MaterialId) is not { } tool)
        {
            return;
        }

        Screen.SelectTool(tool);
    }

    private static IToolSettings? Pickable(byte materialId)
    {
        MaterialSettingsCollection? materials = SettingsManager.Materials;
        if (materialId == 0)
        {
            return materials?.ZeroMaterial.GetSettings();
        }

        return materials?.GetMaterial(materialId) is { VisibleForPlayer: true, ComingSoon: false } material ? material : null;
    }
}
