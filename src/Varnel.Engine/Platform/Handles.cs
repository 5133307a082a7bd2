namespace Varnel.Engine.Platform;

/// <summary>A texture living in the backend (GPU side). Id 0 means none.</summary>
public readonly record struct TextureHandle(int Id)
{
    /// <summary>False for the empty handle.</summary>
    public bool IsValid => Id != 0;
}

/// <summary>An off-screen render target living in the backend. Id 0 means none.</summary>
public readonly record struct RenderTargetHandle(int Id)
{
    /// <summary>False for the empty handle.</summary>
    public bool IsValid => Id != 0;
}

/// <summary>A font loaded by the backend. Id 0 is the backend's built-in font and is always valid.</summary>
public readonly record struct FontHandle(int Id)
{
    /// <summary>The backend's built-in font.</summary>
    public static FontHandle BuiltIn => default;
}

/// <summary>Decoded sound data held by the backend. Id 0 means none.</summary>
public readonly record struct AudioClipHandle(int Id)
{
    /// <summary>False for the empty handle.</summary>
    public bool IsValid => Id != 0;
}

/// <summary>One playing (or ready to play) instance of a clip in the backend. Id 0 means none.</summary>
public readonly record struct VoiceHandle(int Id)
{
    /// <summary>False for the empty handle.</summary>
    public bool IsValid => Id != 0;
}

/// <summary>One finger on a touch screen; <see cref="Position"/> in window pixels, y up from the bottom edge.</summary>
public readonly record struct TouchPoint(int Id, Vec2 Position);
