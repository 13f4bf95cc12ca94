/*
 * Plays pooled sound effects and answers queries about them. The public play overloads differ only
 * in pool, position and follow target and end in Play, which looks up the group and the spawn
 * behaviour, takes an element from the one-shot or the looping pool and lets LoadAudio start it.
 * InitialiseSoundEffects must have run before, or there are no pools: plays then return null and
 * the StopAll methods do nothing. The service's Update and LateUpdate drive the used elements of
 * both pools, while the StopAll methods reach only the looping one.
 */
using System.Numerics;
using Platform;

public partial class SoundFacade
{
    /// <summary>
    /// Spawn behaviours are requested by class name through nameof, so a name written by hand must
    /// match the class exactly.
    /// </summary>
    public const string DEFAULT_SPAWN_BEHAVIOUR = nameof(SoundSpawnBehaviourBase);

    private SoundFacadePool? _oneShotPool;
    private SoundFacadePool? _loopingPool;
    /// <summary>
    /// Made once and reused, so a play allocates no new delegate; each hands an element back to its
    /// own pool.
    /// </summary>
    private Action<SoundFacadePooledElement>? _returnToOneShotPool;
    private Action<SoundFacadePooledElement>? _returnToLoopingPool;

    public SoundFacadePool? _pOneShotPool => _oneShotPool;

    public SoundFacadePool? _pLoopingPool => _loopingPool;

    private void InitialiseSoundEffects()
    {
        SoundSpawnBehaviourRegistrar.Register();
        _returnToOneShotPool ??= e => _oneShotPool!.ReturnToPool(e);
        _returnToLoopingPool ??= e => _loopingPool!.ReturnToPool(e);
        // With ??= a repeated call keeps the pools and the elements playing in them.
        _oneShotPool ??= new SoundFacadePool(_oneShotPoolSize, "OneShot", Transform);
        _loopingPool ??= new SoundFacadePool(_loopingPoolSize, "Looping", Transform);
    }

    private void UpdateSoundEffects()
    {
        _oneShotPool?.UpdateUsedElements();
        _loopingPool?.UpdateUsedElements();
        // Works as a button: setting the flag logs one report, then it clears itself.
        if (_debugReportPoolStatus && _oneShotPool != null)
        {
            Log.Info(_oneShotPool.ReportPools());
            _debugReportPoolStatus = false;
        }
    }

    private void LateUpdateSoundEffects()
    {
        // LateUpdate has no initialised check, so the pools may still be null here.
        _oneShotPool?.LateUpdateUsedElements();
        _loopingPool?.LateUpdateUsedElements();
    }

    // ---- plays ----

    public AudioSource? PlayOneShotSFX(string soundGroupID, float delay = 0f, Action<SoundFacadeSoundEffectInfo>? onCompletedAction = null,
        string? tagName = null, string spawnBehaviour = DEFAULT_SPAWN_BEHAVIOUR) =>
        Play(false, soundGroupID, Vector3.Zero, null, delay, onCompletedAction, tagName, spawnBehaviour);

    public AudioSource? PlayOneShotSFX(string soundGroupID, Vector3 location, float delay = 0f, Action<SoundFacadeSoundEffectInfo>? onCompletedAction = null,
        string? tagName = null, string spawnBehaviour = DEFAULT_SPAWN_BEHAVIOUR) =>
        Play(false, soundGroupID, location, null, delay, onCompletedAction, tagName, spawnBehaviour);

    public AudioSource? PlayOneShotSFX(string soundGroupID, Transform? followTarget, float delay = 0f, Action<SoundFacadeSoundEffectInfo>? onCompletedAction = null,
        string? tagName = null, string spawnBehaviour = DEFAULT_SPAWN_BEHAVIOUR) =>
        Play(false, soundGroupID, Vector3.Zero, followTarget, delay, onCompletedAction, tagName, spawnBehaviour);

    public AudioSource? PlayLoopingSFX(string soundGroupID, float delay = 0f, Action<SoundFacadeSoundEffectInfo>? onCompletedAction = null,
        string? tagName = null, string spawnBehaviour = DEFAULT_SPAWN_BEHAVIOUR) =>
        Play(true, soundGroupID, Vector3.Zero, null, delay, onCompletedAction, tagName, spawnBehaviour);

    public AudioSource? PlayLoopingSFX(string soundGroupID, Vector3 location, float delay = 0f, Action<SoundFacadeSoundEffectInfo>? onCompletedAction = null,
        string? tagName = null, string spawnBehaviour = DEFAULT_SPAWN_BEHAVIOUR) =>
        Play(true, soundGroupID, location, null, delay, onCompletedAction, tagName, spawnBehaviour);

    public AudioSource? PlayLoopingSFX(string soundGroupID, Transform? followTarget, float delay = 0f, Action<SoundFacadeSoundEffectInfo>? onCompletedAction = null,
        string? tagName = null, string spawnBehaviour = DEFAULT_SPAWN_BEHAVIOUR) =>
        Play(true, soundGroupID, Vector3.Zero, followTarget, delay, onCompletedAction, tagName, spawnBehaviour);

    /// <summary>
    /// Common end of the play overloads. Gives the source that LoadAudio returns, or null after an
    /// unknown group, an unknown behaviour, a missing pool or no element; only the first two and a
    /// looping play without an element are logged.
    /// </summary>
    private AudioSource? Play(bool isLoop, string soundGroupID, Vector3 location, Transform? followTarget, float delay,
        Action<SoundFacadeSoundEffectInfo>? onCompletedAction, string? tagName, string spawnBehaviour)
    {
        if (soundGroupID == null || !_sfxLookup.TryGetValue(soundGroupID, out var group))
        {
            Log.Error("No SFX with Group ID Key: " + soundGroupID);
            return null;
        }
        if (spawnBehaviour == null || !SoundSpawnBehaviourBase._allBehaviours.TryGetValue(spawnBehaviour, out var behaviour))
        {
            Log.Error("No spawn behaviour registered with name: " + spawnBehaviour);
            return null;
        }
        var pool = isLoop ? _loopingPool : _oneShotPool;
        if (pool == null)
        {
            return null;
        }
        SoundFacadePooledElement? element = null;
        bool isModified = false;
        switch (behaviour._pCreationBehaviour)
        {
            case SoundSpawnBehaviourBase.CREATION_BEHAVIOUR.ALWAYS_MODIFY:
                // Changes a sound of this group that already exists and never takes a free
                // element, so with none to change the call ends in null.
                element = pool.GetExistingElementByGroupName(soundGroupID);
                isModified = element != null;
                break;
            case SoundSpawnBehaviourBase.CREATION_BEHAVIOUR.MODIFY_THEN_CREATE_IF_NONE_EXIST:
                // The first call for a group finds nothing and takes a free element with
                // isModified false; a second call, while the pool still finds that element, gets
                // it back with isModified true, so LoadAudio can tell a retrigger from a new
                // start.
                element = pool.GetExistingElementByGroupName(soundGroupID);
                isModified = element != null;
                if (element == null)
                {
                    element = pool.GetFreeElement(group.poolPriority);
                }
                break;
            case SoundSpawnBehaviourBase.CREATION_BEHAVIOUR.CREATE_NEW:
                // Takes a free element even when the group is already sounding, so plays of the
                // same group can overlap.
                element = pool.GetFreeElement(group.poolPriority);
                break;
        }
        if (element == null)
        {
            // A one-shot without an element is dropped without a message; a loop is reported.
            if (isLoop)
            {
                Log.Error("No free elements!");
            }
            return null;
        }
        // Must match the pool chosen above, since the callback returns the element to the pool it
        // names.
        var onCompleted = isLoop ? _returnToLoopingPool : _returnToOneShotPool;
        return element.LoadAudio(group, delay, onCompleted, onCompletedAction, tagName, behaviour, location, followTarget, isModified, isLoop);
    }

    // ---- stops and queries ----

    public void StopAllLoopingAudio() => _loopingPool?.StopAll();

    /// <summary>
    /// One-shot sounds of the same group play on.
    /// </summary>
    public void StopAllLoopingAudioByGroupName(string soundGroupID) => _loopingPool?.StopAllByGroupName(soundGroupID);

    public void StopAllLoopingAudioByClipName(string clipName) => _loopingPool?.StopAllByClipName(clipName);

    public void StopAllLoopingAudioByTag(string? tagName) => _loopingPool?.StopAllByTag(tagName);

    public void StopAllLoopingAudioByTrackedTransform(Transform? followTarget) => _loopingPool?.StopAllByTransform(followTarget);

    /// <summary>Stops the source alone: a player still waiting for its delayed start starts all the same.</summary>
    public void StopLoopingAudioByAudioSource(AudioSource? source)
    {
        if (source != null)
        {
            source.Stop();
        }
    }

    public AudioSource? GetPlayingAudioSourceByTag(string? tagName)
    {
        // One-shots are searched first, so a looping source is returned only if no one-shot is
        // found for the tag.
        AudioSource? found = _oneShotPool?.FindActiveAudioSourceByTag(tagName);
        if (found != null)
        {
            return found;
        }
        return _loopingPool?.FindActiveAudioSourceByTag(tagName);
    }

    public AudioSource? GetPlayingAudioSourceByClipName(string clipName)
    {
        AudioSource? found = _oneShotPool?.FindActiveAudioSource(clipName);
        if (found != null)
        {
            return found;
        }
        return _loopingPool?.FindActiveAudioSource(clipName);
    }

    /// <summary>The list is always cleared first, so it never keeps entries of an earlier query.</summary>
    public void GetAllPlayingAudioSourcesByTag(string? tagName, List<AudioSource> targetArray)
    {
        // Both pools then work on this one list, owned by the caller; a null list throws here,
        // before a pool is asked.
        targetArray.Clear();
        _oneShotPool?.FindActiveAudioSourcesByTag(tagName, targetArray, false);
        _loopingPool?.FindActiveAudioSourcesByTag(tagName, targetArray, false);
    }

    public void GetAllPlayingAudioSourcesByClipName(string clipname, List<AudioSource> targetArray)
    {
        targetArray.Clear();
        _oneShotPool?.FindActiveAudioSources(clipname, targetArray);
        _loopingPool?.FindActiveAudioSources(clipname, targetArray);
    }
}
