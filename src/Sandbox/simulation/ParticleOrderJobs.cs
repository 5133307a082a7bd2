using Varnel.Engine.Collections;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;

namespace Varnel.Simulation;

/// <summary>
/// First step of the movement order: the distance of every cell centre from the centre of gravity, columns from the
/// right, and within a column rows from the top.
/// </summary>
public unsafe struct ParticleDistanceJob : IJob
{
    public NativeBuffer<ParticleSort> Sorts;
    public Int2 Size;
    public Float2 CenterOfGravity;

    public readonly void Execute()
    {
        ParticleSort* sorts = Sorts.UnsafePointer;
        int k = 0;
        for (int x = Size.X - 1; x >= 0; x--)
        {
            float dx = CenterOfGravity.X - (x + 0.5f);
            for (int y = Size.Y - 1; y >= 0; y--)
            {
                float dy = CenterOfGravity.Y - (y + 0.5f);
                sorts[k].Distance = MathF.Sqrt((dy * dy) + (dx * dx));
                sorts[k].Coordinates = new Int2(x, y);
                k++;
            }
        }
    }
}

/// <summary>
/// Second step: sorts the entries by distance, ascending. Many neighbouring cells share one single-precision distance,
/// so this exact quicksort (middle pivot, Hoare partition) fixes their order; another sort would visit them differently.
/// </summary>
public unsafe struct ParticleQuickSortJob : IJob
{
    public NativeBuffer<ParticleSort> Sorts;

    public readonly void Execute()
    {
        int n = Sorts.Length;
        if (n >= 2)
        {
            QuickSort(Sorts.UnsafePointer, 0, n - 1);
        }
    }

    public static void QuickSort(ParticleSort* entries, int a, int b)
    {
        // The second recursive call is a tail call, turned into this loop to bound the stack.
        while (true)
        {
            float pivot = entries[(a + b) / 2].Distance;
            int i = a;
            int j = b;
            do
            {
                while (entries[i].Distance < pivot)
                {
                    i++;
                }

                while (entries[j].Distance > pivot)
                {
                    j--;
                }

                if (i <= j)
                {
                    (entries[i], entries[j]) = (entries[j], entries[i]);
                    i++;
                    j--;
                }
            }
            while (i <= j);

            if (a < j)
            {
                QuickSort(entries, a, j);
            }

            if (i >= b)
            {
                return;
            }

            a = i;
        }
    }
}

/// <summary>Last step: the sorted cell positions become the movement step's visiting order.</summary>
public unsafe struct ParticleOrderCopyJob : IJob
{
    public NativeBuffer<ParticleSort> Sorts;
    public NativeBuffer<Int2> Order;

    public readonly void Execute()
    {
        ParticleSort* sorts = Sorts.UnsafePointer;
        Int2* order = Order.UnsafePointer;
        int n = Math.Min(Sorts.Length, Order.Length);
        for (int k = 0; k < n; k++)
        {
            order[k] = sorts[k].Coordinates;
        }
    }
}
