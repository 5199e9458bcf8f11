namespace Kelvo;

/// <summary>"drive": out of a hesitation, a burst to the side of the carrying hand, keeping the ball in it.</summary>
public class CSDrive : CSCrossover
{
    public override string id => "drive";
    protected override string anim => "hesi_drive";
    protected override bool changesHands => false;
}
