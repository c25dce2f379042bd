using System.Globalization;
using Rebound.Platform;

namespace Rebound;

/// <summary>
/// The in-game tuning panel (shown with --dev): each of its buttons adds a step to one of the ball's numbers in the
/// shared record and shows the new value in the panel's label for it. Both jump operations change the jump of the
/// ball's current size; they differ only in the label they write.
/// </summary>
public sealed class BallConfig : Component
{
    public BallValues ballValues;
    /// <summary>0: small jump, 1: big jump, 2: rebound tile, 3: side velocity.</summary>
    public Text[] values = new Text[4];

    public void ChangeBallUpVeloSmall(float val)
    {
        int type = Ball.instance.currentBallType;
        ballValues.upVelocity[type] += val;
        Show(0, ballValues.upVelocity[type]);
    }

    public void ChangeBallUpVeloBig(float val)
    {
        int type = Ball.instance.currentBallType;
        ballValues.upVelocity[type] += val;
        Show(1, ballValues.upVelocity[type]);
    }

    public void ChangeBlueTileReboundVelocity(float val)
    {
        ballValues.blueTileVelocity += val;
        Show(2, ballValues.blueTileVelocity);
    }

    public void ChangeBallSideVelocity(float val)
    {
        ballValues.sideVelocity += val;
        Show(3, ballValues.sideVelocity);
    }

    void Show(int label, float value)
    {
        if (values[label] != null) values[label].text = Format(value);
    }

    /// <summary>Decimal text in the general format, up to 7 significant digits: 13 shows "13", 6.5 shows "6.5".</summary>
    public static string Format(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
}
