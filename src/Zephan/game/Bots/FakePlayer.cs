using Platform;

/// <summary>An ambient bot character that looks like another player.</summary>
public class FakePlayer : CharacterBase
{
    public new const string DEBUG_LOG_PREFIX = "[FakePlayer] ";

    public override int GetStrength() => _data != null ? _data._pStrength : 0;
}
