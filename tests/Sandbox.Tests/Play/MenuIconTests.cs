using Varnel.Play;

namespace Varnel.Tests.Play;

public sealed class MenuIconTests
{
    [Fact]
    public void Menu_icons_stay_hidden_until_their_pictures_arrive_and_then_all_show()
    {
        using var play = new PlayHarness();
        MaterialMenuScreen menu = play.OpenMenu();
        Assert.All(menu.Buttons, b => Assert.True(b.MaterialSprite is null || b.MaterialSprite.Enabled == (b.MaterialSprite.Texture is not null || b.MaterialSprite.Sprite is not null)));

        // The pictures load off the main thread, so under a busy test run they may need more than a few frames.
        play.Game.RunUntil(() => MissingIcons(menu).Length == 0);
        Assert.Empty(MissingIcons(menu));
    }

    private static string[] MissingIcons(MaterialMenuScreen menu) => [.. menu.Buttons
        .Where(b => b.Settings?.ToolIcon is { IsValid: true } && (b.MaterialSprite is not { Enabled: true } || b.MaterialSprite.Texture is null))
        .Select(b => b.Settings!.ToolIcon!.Address)];
}
