/*
 * Hands out a fixed number of sound-effect players by moving their indices between two int arrays,
 * so no player is created after construction. Each index sits in exactly one of them: the unused
 * array, worked as a stack, or the used array, kept packed in the order taken. A caller takes a
 * player with GetFreeElement and loads it itself; UpdateUsedElements and LateUpdateUsedElements
 * then advance it until ReturnToPool brings it back. The stop and find methods walk only the used
 * array, so data left on a returned player is never matched.
 */
using System.Text;
using Platform;

/// <summary>A fixed set of sound-effect players made once: the free ones on a stack of indices, the ones in use in
/// the order they were taken. A full pool lets a request take over the player of the lowest group priority below
/// its own.</summary>
public class SoundFacadePool
{
    private readonly SoundFacadePooledElement[] _poolElements;
    private readonly int[] _unusedElements;
    /// <summary>
    /// Place of the top entry, -1 when the stack is empty; the slots above it hold -1.
    /// </summary>
    private int _unusedElementHead;
    private readonly int[] _usedElements;
    private int _usedElementHead;
    private readonly int _poolSize;
    /// <summary>
    /// Shared by the constructor and ReportPools, so each use has to clear it first.
    /// </summary>
    private readonly StringBuilder _dummySB = new();

    /// <summary>Makes <paramref name="size"/> players as children of <paramref name="parent"/> (the registered sound
    /// service's object when none is given), named nameIdentifier + "SFXPool" + index.</summary>
    public SoundFacadePool(int size, string nameIdentifier, Transform? parent = null)
    {
        if (parent == null && SoundFacade._pExists)
        {
            parent = SoundFacade._pInstance!.Transform;
        }
        // A negative size becomes an empty pool, for which GetFreeElement returns null.
        _poolSize = Math.Max(0, size);
        _poolElements = new SoundFacadePooledElement[_poolSize];
        _unusedElements = new int[_poolSize];
        _usedElements = new int[_poolSize];
        _unusedElementHead = -1;
        for (int i = 0; i < _poolSize; i++)
        {
            _dummySB.Clear();
            _dummySB.Append(nameIdentifier).Append("SFXPool").Append(i);
            var obj = new SceneObject(_dummySB.ToString());
            if (parent != null)
            {
                obj.Transform.SetParent(parent, false);
            }
            var element = obj.AddComponent<SoundFacadePooledElement>();
            var source = obj.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            element._pAudioSource = source;
            _poolElements[i] = element;
            // Pushed in rising order, so the highest index comes out first: with size 3 the stack
            // holds 0, 1, 2 and the first request gets player 2.
            _unusedElements[++_unusedElementHead] = i;
            _usedElements[i] = -1;
        }
        _usedElementHead = -1;
    }

    public int _pPoolSize => _poolSize;

    public int _pUsedCount => _usedElementHead + 1;

    public int _pUnusedCount => _unusedElementHead + 1;

    /// <summary>The player at a place of the used list, in the order taken.</summary>
    public SoundFacadePooledElement GetUsedElement(int place) => _poolElements[_usedElements[place]];

    /// <summary>
    /// Pops a free player whatever the priority; only a full pool compares priorities. Returns null
    /// when no player in use ranks below the request, so callers must handle that.
    /// </summary>
    public SoundFacadePooledElement? GetFreeElement(int priority)
    {
        if (_unusedElementHead >= 0)
        {
            int index = _unusedElements[_unusedElementHead];
            _unusedElements[_unusedElementHead] = -1;
            _unusedElementHead--;
            _usedElements[++_usedElementHead] = index;
            return _poolElements[index];
        }
        if (_usedElementHead < 0)
        {
            return null;
        }
        SoundFacadePooledElement? chosen = null;
        for (int i = 0; i <= _usedElementHead; i++)
        {
            var element = _poolElements[_usedElements[i]];
            int p = element._pPriority;
            // Both comparisons are strict: equals are not displaced, and among equally low players
            // the one taken first loses. With priorities 2, 1, 1 in use, a request of 3 takes the
            // second player and a request of 1 gets null.
            if (p < priority && (chosen == null || p < chosen._pPriority))
            {
                chosen = element;
            }
        }
        if (chosen == null)
        {
            return null;
        }
        // The player changes hands without leaving the used array, so it keeps its old place
        // there, and its old group data until the caller loads it anew.
        chosen.OnHijack();
        return chosen;
    }

    public SoundFacadePooledElement? GetExistingElementByGroupName(string soundGroupName)
    {
        for (int i = 0; i <= _usedElementHead; i++)
        {
            var element = _poolElements[_usedElements[i]];
            var info = element._pSoundEffectInfo;
            if (info != null && string.Equals(info.soundGroupName, soundGroupName, StringComparison.Ordinal))
            {
                return element;
            }
        }
        return null;
    }

    /// <summary>
    /// A player not in the used array, because it is foreign or already returned, falls through
    /// without effect; this keeps an index from being pushed twice.
    /// </summary>
    public void ReturnToPool(SoundFacadePooledElement elem)
    {
        for (int place = 0; place <= _usedElementHead; place++)
        {
            int index = _usedElements[place];
            if (_poolElements[index] != elem)
            {
                continue;
            }
            // Closes the gap so the rest stay in the order taken: returning player 2 from 4, 2, 5
            // leaves 4, 5, -1, and player 2 is the next one handed out.
            for (int j = place; j < _usedElementHead; j++)
            {
                _usedElements[j] = _usedElements[j + 1];
            }
            _usedElements[_usedElementHead] = -1;
            _usedElementHead--;
            _unusedElements[++_unusedElementHead] = index;
            return;
        }
    }

    /// <summary>Updates every player in use; one returned during the walk lets the next slide into its place, and
    /// that one waits for the next frame.</summary>
    public void UpdateUsedElements()
    {
        // The head is read again on each pass because UpdateElement can run a completion callback
        // that returns the player and shortens the array.
        for (int i = 0; i <= _usedElementHead; i++)
        {
            _poolElements[_usedElements[i]].UpdateElement();
        }
    }

    public void LateUpdateUsedElements()
    {
        for (int i = 0; i <= _usedElementHead; i++)
        {
            _poolElements[_usedElements[i]].LateUpdateElement();
        }
    }

    /// <summary>
    /// Stopping only silences a player and leaves the used array alone. It counts as used until a
    /// later UpdateElement sees the stopped source and runs its completion callback.
    /// </summary>
    public void StopAll()
    {
        for (int i = 0; i <= _usedElementHead; i++)
        {
            _poolElements[_usedElements[i]].Stop();
        }
    }

    public void StopAllByGroupName(string soundGroupName)
    {
        for (int i = 0; i <= _usedElementHead; i++)
        {
            var element = _poolElements[_usedElements[i]];
            var info = element._pSoundEffectInfo;
            if (info != null && string.Equals(info.soundGroupName, soundGroupName, StringComparison.Ordinal))
            {
                element.Stop();
            }
        }
    }

    /// <summary>
    /// A null tag is a real match here: it stops the players that were loaded without a tag.
    /// </summary>
    public void StopAllByTag(string? tagName)
    {
        for (int i = 0; i <= _usedElementHead; i++)
        {
            var element = _poolElements[_usedElements[i]];
            if (string.Equals(element._pTag, tagName, StringComparison.Ordinal))
            {
                element.Stop();
            }
        }
    }

    /// <summary>
    /// Goes by the clip now on the source, so a delayed restart still sounding its old clip is
    /// found under the old name.
    /// </summary>
    public void StopAllByClipName(string clipName)
    {
        for (int i = 0; i <= _usedElementHead; i++)
        {
            var element = _poolElements[_usedElements[i]];
            if (HasClipNamed(element, clipName))
            {
                element.Stop();
            }
        }
    }

    public void StopAllByTransform(Transform? tf)
    {
        // Players that follow nothing hold a null transform, so without this exit a null argument
        // would stop all of those.
        if (tf == null)
        {
            return;
        }
        for (int i = 0; i <= _usedElementHead; i++)
        {
            var element = _poolElements[_usedElements[i]];
            if (element._pTrackableTransform == tf)
            {
                element.Stop();
            }
        }
    }

    /// <summary>
    /// Gives the earliest taken match. Being in use is enough, so the source may still be waiting
    /// for its delayed start.
    /// </summary>
    public AudioSource? FindActiveAudioSourceByTag(string? tagName)
    {
        for (int i = 0; i <= _usedElementHead; i++)
        {
            var element = _poolElements[_usedElements[i]];
            if (string.Equals(element._pTag, tagName, StringComparison.Ordinal))
            {
                return element._pAudioSource;
            }
        }
        return null;
    }

    /// <summary>
    /// With shouldFlush false the matches are appended, which lets a caller gather several tags in
    /// one list.
    /// </summary>
    public void FindActiveAudioSourcesByTag(string? tagName, List<AudioSource> targetArray, bool shouldFlush)
    {
        if (shouldFlush)
        {
            targetArray.Clear();
        }
        for (int i = 0; i <= _usedElementHead; i++)
        {
            var element = _poolElements[_usedElements[i]];
            if (string.Equals(element._pTag, tagName, StringComparison.Ordinal) && element._pAudioSource != null)
            {
                targetArray.Add(element._pAudioSource);
            }
        }
    }

    public AudioSource? FindActiveAudioSource(string clipName)
    {
        for (int i = 0; i <= _usedElementHead; i++)
        {
            var element = _poolElements[_usedElements[i]];
            if (HasClipNamed(element, clipName))
            {
                return element._pAudioSource;
            }
        }
        return null;
    }

    public void FindActiveAudioSources(string clipName, List<AudioSource> targetArray)
    {
        for (int i = 0; i <= _usedElementHead; i++)
        {
            var element = _poolElements[_usedElements[i]];
            if (HasClipNamed(element, clipName))
            {
                // HasClipNamed is true only when the source exists, so it cannot be null here.
                targetArray.Add(element._pAudioSource!);
            }
        }
    }

    public SoundFacadePooledElement? FindActiveAudioElementByTransform(Transform? tf)
    {
        if (tf == null)
        {
            return null;
        }
        for (int i = 0; i <= _usedElementHead; i++)
        {
            var element = _poolElements[_usedElements[i]];
            if (element._pTrackableTransform == tf)
            {
                return element;
            }
        }
        return null;
    }

    /// <summary>
    /// Unused names are listed from the bottom of the stack up, so the last of them is the next
    /// player handed out.
    /// </summary>
    public string ReportPools()
    {
        _dummySB.Clear();
        _dummySB.Append("Unused Elements\n");
        for (int i = 0; i <= _unusedElementHead; i++)
        {
            _dummySB.Append(_poolElements[_unusedElements[i]].SceneObject.Name).Append('\n');
        }
        _dummySB.Append("\n\nUsed Elements\n");
        for (int i = 0; i <= _usedElementHead; i++)
        {
            _dummySB.Append(_poolElements[_usedElements[i]].SceneObject.Name).Append('\n');
        }
        return _dummySB.ToString();
    }

    private static bool HasClipNamed(SoundFacadePooledElement element, string clipName)
    {
        var source = element._pAudioSource;
        if (source == null)
        {
            return false;
        }
        var clip = source.Clip;
        return clip != null && clip.Name == clipName;
    }
}
