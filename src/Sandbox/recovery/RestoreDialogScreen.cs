using Varnel.Engine.Scenes;
using Varnel.SaveSlots;

namespace Varnel.Recovery;

/// <summary>Asked at start-up when the last creation was not left on purpose: bring it back, or let it go.</summary>
public sealed class RestoreDialogScreen : QuestionScreen
{
    public const string Address = "Screens/RestoreDialogScreen";

    /// <summary>Registers the prompt's template, the save prompt's panel with its own texts.</summary>
    public static void Register(TemplateRegistry templates) =>
        templates.Register(Address, root => SaveSlotTemplates.BuildQuestion(root.AddComponent<RestoreDialogScreen>(), "RestoreDialog"));
}
