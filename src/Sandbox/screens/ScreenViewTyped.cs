namespace Varnel.Screens;

/// <summary>A screen that receives two values before it is shown (see <see cref="ScreenHolder.ShowScreenClose_Task{T, D1, D2}"/>).</summary>
public interface IScreenSetup<in TData1, in TData2>
{
    void Setup(TData1 data1, TData2 data2);
}

/// <summary>A screen class with its own marker <see cref="ID"/>.</summary>
public abstract class ScreenView<TScreen> : ScreenView
    where TScreen : ScreenView<TScreen>
{
    public static ScreenId<TScreen> ID { get; } = new();
}

/// <summary>A screen class that takes two values, handed to <see cref="Setup"/> before the screen is shown.</summary>
public abstract class ScreenView<TScreen, TData1, TData2> : ScreenView, IScreenSetup<TData1, TData2>
    where TScreen : ScreenView<TScreen, TData1, TData2>
{
    public static ScreenId<TScreen, TData1, TData2> ID { get; } = new();

    /// <summary>Receives the data of the open call; runs before <c>OnShow</c>.</summary>
    public abstract void Setup(TData1 data1, TData2 data2);
}

/// <summary>An empty marker that fixes a screen class in an open call.</summary>
public sealed class ScreenId<TScreen>
    where TScreen : ScreenView;

/// <summary>An empty marker that fixes a screen class and the two data types of its open call.</summary>
public sealed class ScreenId<TScreen, TData1, TData2>
    where TScreen : ScreenView;
