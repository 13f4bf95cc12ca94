public partial class SoundFacade
{
    /// <summary>One channel's level: a linear volume, the user's mute and the mute requests of other systems.</summary>
    public class MixerGroupVolume
    {
        public bool _userMute = false;
        public float _volume = 1f;
        public bool _requestedMute;
        public BooleanStateRequests _muteRequests;

        public MixerGroupVolume()
        {
            _muteRequests = new BooleanStateRequests(s => _requestedMute = s, () => _requestedMute, false, BooleanStateRequests.ERequestField.SOURCE);
        }

        public bool _pMute => _requestedMute || _userMute;
    }
}
