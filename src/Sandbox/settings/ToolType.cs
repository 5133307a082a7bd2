namespace Helvane.Settings;

/// <summary>The kinds of tool: painting a material or dropping a bomb.</summary>
public enum ToolType
{
    Material = 0,
    Bomb = 1,
}
