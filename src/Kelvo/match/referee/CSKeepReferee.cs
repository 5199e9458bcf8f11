namespace Kelvo;

/// <summary>"keep" of the referee: he never stands holding the ball, so it hands straight over to walking.</summary>
public sealed class CSKeepReferee : CharacterState
{
    public override string id => "keep";

    protected override void OnEnable() => Go("move");
}
