using System.Numerics;
using Platform;
using TolvarEngine.SaveData;

/// <summary>Stored state: position and health by the save key; a broken stored value starts the enemy as placed.</summary>
public partial class Enemy
{
    public void Load()
    {
        int max = _data != null ? _data._pMaxHealth : 0;
        if (_isSaveDisabled)
        {
            _health = max;
            return;
        }
        _health = SaveDataFacade.GetFloat(_saveKeyHealth, max);
        Vector3 p = Transform.Position;
        var stored = new Vector3(
            SaveDataFacade.GetFloat(_saveKeyX, p.X),
            SaveDataFacade.GetFloat(_saveKeyY, p.Y),
            SaveDataFacade.GetFloat(_saveKeyZ, p.Z));
        if (!OpenGround.IsFinite(stored) || !float.IsFinite(_health))
        {
            // A broken value would reach the navigation every frame and be saved back: start as placed instead.
            Log.Warning(DEBUG_LOG_PREFIX + "Stored state of " + Name + " is broken; it starts where it was placed.", this);
            _health = max;
            return;
        }
        Transform.Position = stored;
    }

    public void Save()
    {
        if (_isSaveDisabled || _saveKey.Length == 0)
        {
            return;
        }
        SaveDataFacade.SetFloat(_saveKeyHealth, _health);
        if (_health > 0f)
        {
            Vector3 p = Transform.Position;
            SaveDataFacade.SetFloat(_saveKeyX, p.X);
            SaveDataFacade.SetFloat(_saveKeyY, p.Y);
            SaveDataFacade.SetFloat(_saveKeyZ, p.Z);
        }
    }
}
