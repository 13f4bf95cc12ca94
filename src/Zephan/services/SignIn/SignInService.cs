/*
 * Drives sign-in for a concrete service, which supplies _Initialize, _SignIn, _SignOut and its own
 * _pIsSignedIn. Initialize has to come first, because it moves the state from NULL to SIGNED_IN or
 * SIGNED_OUT, and SignIn and SignOut each refuse to start from any other state than their own.
 * When an operation ends, SetSignedInOrOut reads _pIsSignedIn again instead of trusting a result
 * from the callback. The stored flag is written when the save facade raises its save event, and it
 * decides whether the next Initialize signs in by itself.
 */
using Platform;
using TolvarEngine.SaveData;

namespace TolvarEngine
{
    /// <summary>Base of a sign-in service: the sign-in state machine, a stored signed-in flag, an automatic sign-in
    /// at start-up for a user who was signed in, and a state-change event.</summary>
    public abstract class SignInService
    {
        public const string SAVE_KEY_SIGNED_IN_PREFIX = "SIGNED_IN_";

        public enum ESignInState
        {
            NULL = 0,
            SIGNED_IN = 1,
            SIGNED_OUT = 2,
            SIGNING_IN = 3,
            SIGNING_OUT = 4,
        }

        [Flags]
        public enum EFeatures
        {
            SIGN_OUT = 1,
            USER_NAME = 2,
            USER_IMAGE = 4,
        }

        private ESignInState _signInState = ESignInState.NULL;
        private Action? _onSignInStateChanged;
        private bool _isSaveSubscribed;

        public abstract string _pServiceName { get; }

        public abstract string _pServiceShortName { get; }

        public abstract EFeatures _pFeatures { get; }

        /// <summary>The service's own view of whether the user is signed in.</summary>
        public abstract bool _pIsSignedIn { get; }

        public abstract string? _pUserId { get; }

        public abstract string? _pUserName { get; }

        protected abstract void _Initialize(Action onResult);

        protected abstract void _SignIn(bool isAutoSignIn, Action onResult);

        protected abstract void _SignOut();

        public abstract void GetUserImage(Action<Texture2D?> onImage);

        public override string ToString() => "SignInService( " + _pServiceShortName + ")";

        /// <summary>
        /// Built from ToString, so a short name of "X" gives "[SignInService( X)] ".
        /// </summary>
        public string LOG_TAG => string.Format("[{0}] ", this);

        public event Action _OnSignInStateChanged
        {
            // The swap succeeds if the field still holds the delegate that was read; otherwise
            // another thread changed it and the loop retries, so no subscription is lost.
            add { Action? c; do { c = _onSignInStateChanged; } while (Interlocked.CompareExchange(ref _onSignInStateChanged, c + value, c) != c); }
            remove { Action? c; do { c = _onSignInStateChanged; } while (Interlocked.CompareExchange(ref _onSignInStateChanged, c - value, c) != c); }
        }

        // The getters read the stored state: a sign-in under way stays SIGNING_IN until the service reports.
        public ESignInState _pSignInState => _signInState;

        public bool _pIsBusy => _signInState == ESignInState.SIGNING_IN || _signInState == ESignInState.SIGNING_OUT;

        public bool _pCanSignIn => _signInState == ESignInState.SIGNED_OUT;

        public bool _pCanSignOut => _signInState == ESignInState.SIGNED_IN && SupportsFeature(EFeatures.SIGN_OUT);

        /// <summary>
        /// With combined flags one match is enough. If the service has SIGN_OUT and USER_IMAGE (5),
        /// asking for SIGN_OUT and USER_NAME (3) gives 5 &amp; 3 = 1, which is true here but false
        /// in SupportsAllFeatures.
        /// </summary>
        public bool SupportsFeature(EFeatures features) => SupportsAnyFeatures(features);

        public bool SupportsAnyFeatures(EFeatures features) => (_pFeatures & features) != 0;

        public bool SupportsAllFeatures(EFeatures features) => (_pFeatures & features) == features;

        public string _pSignedInStateSaveKey => SAVE_KEY_SIGNED_IN_PREFIX + _pServiceShortName;

        /// <summary>
        /// The key's presence is the flag and its value is not read, which is why SaveSignedInState
        /// deletes the key instead of storing false.
        /// </summary>
        public bool _pWasSignedIn => SaveDataFacade.HasKey(_pSignedInStateSaveKey);

        public void Initialize(Action? onResult)
        {
            // Keeps a repeated Initialize from adding the save handler twice.
            if (!_isSaveSubscribed)
            {
                SaveDataFacade._pOnSave += SaveSignedInState;
                _isSaveSubscribed = true;
            }
            _Initialize(() =>
            {
                // Must run before the check below, since SignIn accepts no state but SIGNED_OUT.
                SetSignedInOrOut();
                if (_pWasSignedIn && _signInState == ESignInState.SIGNED_OUT)
                {
                    // onResult is handed on, so it fires after the automatic attempt; the return
                    // keeps it from firing a second time here.
                    SignIn(true, onResult);
                    return;
                }
                onResult?.Invoke();
            });
        }

        public void SignIn(bool isAutoSignIn, Action? onResult)
        {
            if (_signInState != ESignInState.SIGNED_OUT)
            {
                Log.Error(LOG_TAG + "SignIn: Unexpected sign in state:" + _signInState);
                // A refused call still reports back, so a caller waiting on onResult does not
                // hang.
                onResult?.Invoke();
                return;
            }
            SetState(ESignInState.SIGNING_IN);
            _SignIn(isAutoSignIn, () =>
            {
                SetSignedInOrOut();
                onResult?.Invoke();
            });
        }

        public void SignOut()
        {
            if (_signInState != ESignInState.SIGNED_IN)
            {
                Log.Error(LOG_TAG + "SignOut: Unexpected sign in state:" + _signInState);
                return;
            }
            SetState(ESignInState.SIGNING_OUT);
            _SignOut();
            // The outcome is read as soon as _SignOut returns, so an implementation must have
            // updated _pIsSignedIn by then or the state goes back to SIGNED_IN.
            SetSignedInOrOut();
        }

        /// <summary>Settles the state from the service's own view; a change raises the state event.</summary>
        private void SetSignedInOrOut()
        {
            var state = _pIsSignedIn ? ESignInState.SIGNED_IN : ESignInState.SIGNED_OUT;
            // After a failed sign-in the stored state is SIGNING_IN, which differs from
            // SIGNED_OUT, so listeners are told about failures too.
            if (state == _signInState)
            {
                return;
            }
            _signInState = state;
            _onSignInStateChanged?.Invoke();
        }

        /// <summary>
        /// Raises no event: it sets the two in-between states, and listeners hear when the state
        /// settles.
        /// </summary>
        private void SetState(ESignInState state) => _signInState = state;

        private void SaveSignedInState()
        {
            if (_pIsSignedIn)
            {
                SaveDataFacade.SetBool(_pSignedInStateSaveKey, true);
            }
            else
            {
                SaveDataFacade.DeleteKey(_pSignedInStateSaveKey);
            }
        }
    }
}
