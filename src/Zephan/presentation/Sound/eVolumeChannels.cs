/// <summary>The sound service's volume channels, each driving one exposed mixer parameter.</summary>
public enum eVolumeChannels
{
    MASTER = 0,
    MUSIC_MASTER = 1,
    SFX_MASTER = 2,
    SFX_GUI = 3,
    SFX_GAME = 4,
    NUM_CHANNELS = 5,
}
