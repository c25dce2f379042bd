namespace Rebound.State;

/// <summary>A level's star thresholds: at least <see cref="star3"/> earns 3 stars, at least <see cref="star2"/> earns 2, below that 1.</summary>
[Serializable]
public struct StarScores
{
    public int star3;
    public int star2;

    public StarScores(int star3, int star2)
    {
        this.star3 = star3;
        this.star2 = star2;
    }
}
