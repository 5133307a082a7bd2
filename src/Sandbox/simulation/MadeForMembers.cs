namespace Varnel.Simulation;

/// <summary>
/// Picks, among splits of a pass made for several member counts, the one for a frame shared among a given number of
/// members. Every split serves any count (members claim its pieces in order); the count only picks the one sized for it.
/// </summary>
internal static class MadeForMembers
{
    /// <summary>
    /// The item made for the most members up to <paramref name="members"/>, or the one made for the fewest when all were
    /// made for more; <paramref name="made"/> is in ascending order of member count and not empty.
    /// </summary>
    public static T Pick<T>(ReadOnlySpan<(int Members, T Item)> made, int members)
    {
        T item = made[0].Item;
        foreach ((int count, T each) in made)
        {
            if (count <= members)
            {
                item = each;
            }
        }

        return item;
    }
}
