public partial class SoundFacade
{
    private void InitialiseSoundEffects()
    {
    }

    private void UpdateSoundEffects()
    {
    }

    private void LateUpdateSoundEffects()
    {
    }
}
