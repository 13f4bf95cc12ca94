/*
 * Tests the sign-in state machine of SignInService through ProbeService, a subclass that records
 * which hooks the base class calls. Initialisation completes at once, but a sign-in stays pending
 * until the test invokes the stored action, so the state in between can be checked. The remembered
 * sign-in lives in the save data, which links a save in one run to the automatic sign-in of the
 * next.
 */
using Platform;
using TolvarEngine;
using TolvarEngine.SaveData;
using static TolvarEngine.SignInService;

namespace Zephan.Tests.services.SignIn;

public class SignInServiceTests : ZephanTestBase
{
    private sealed class ProbeService : SignInService
    {
        public bool _signedIn;
        public bool _signInSucceeds = true;
        /// <summary>
        /// Makes _Initialize end with the user already signed in, so no separate sign-in is needed.
        /// </summary>
        public bool _initSignsIn;
        /// <summary>
        /// Null until _SignIn runs; invoking it finishes the sign-in with the outcome held in
        /// _signInSucceeds at that moment.
        /// </summary>
        public Action? _pendingSignIn;
        public EFeatures _features = EFeatures.SIGN_OUT | EFeatures.USER_NAME;
        public readonly List<string> _calls = new();

        public override string _pServiceName => "Probe Games";
        public override string _pServiceShortName => "PG";
        public override EFeatures _pFeatures => _features;
        public override bool _pIsSignedIn => _signedIn;
        public override string? _pUserId => "u1";
        public override string? _pUserName => "User";

        protected override void _Initialize(Action onResult)
        {
            _calls.Add("init");
            _signedIn = _initSignsIn;
            onResult();
        }

        protected override void _SignIn(bool isAutoSignIn, Action onResult)
        {
            _calls.Add("signIn " + isAutoSignIn);
            _pendingSignIn = () =>
            {
                // The state is set before the callback, because the base class reads _pIsSignedIn
                // to settle the outcome.
                _signedIn = _signInSucceeds;
                onResult();
            };
        }

        protected override void _SignOut()
        {
            _calls.Add("signOut");
            _signedIn = false;
        }

        public override void GetUserImage(Action<Texture2D?> onImage) => onImage(null);
    }

    [Fact]
    public void UserSignedInAtTheLastSave_IsSignedInAgain_AndInitializeWaitsForIt()
    {
        // The key ends in the service's short name, PG, and has to be stored before Initialize,
        // which decides there whether to sign in automatically.
        SaveDataFacade.SetBool("SIGNED_IN_PG", true);
        var service = new ProbeService();
        int changes = 0, done = 0;
        service._OnSignInStateChanged += () => changes++;

        service.Initialize(() => done++);
        Assert.Equal(ESignInState.SIGNING_IN, service._pSignInState);
        Assert.True(service._pIsBusy);
        Assert.False(service._pCanSignIn);
        // The callback of Initialize is held back until the automatic sign-in has ended.
        Assert.Equal(0, done);

        service._pendingSignIn!();
        Assert.Equal(new[] { "init", "signIn True" }, service._calls);
        Assert.Equal(1, done);
        Assert.Equal(ESignInState.SIGNED_IN, service._pSignInState);
        // One change on entering SIGNING_IN and one on reaching SIGNED_IN.
        Assert.Equal(2, changes);
    }

    [Fact]
    public void SignedInByInitialise_NoAutomaticSignIn_OneChange_AndSignInRefusedWithItsError()
    {
        var service = new ProbeService { _initSignsIn = true };
        int changes = 0, done = 0;
        service._OnSignInStateChanged += () => changes++;
        service.Initialize(() => done++);
        service.SignIn(false, () => done++);

        // One call comes from Initialize and one from the refused SignIn: a refusal still calls
        // back, so a caller waiting for it does not hang.
        Assert.Equal(2, done);
        Assert.Equal(1, changes);
        Assert.Equal(new[] { "init" }, service._calls);
        Assert.Equal(new[] { "[SignInService( PG)] SignIn: Unexpected sign in state:SIGNED_IN" }, _log.Errors);
        Assert.True(service._pCanSignOut);
        // The feature bits are read on each query, so dropping SIGN_OUT takes effect although the
        // user is still signed in.
        service._features = EFeatures.USER_NAME;
        Assert.False(service._pCanSignOut);
    }

    [Fact]
    public void Saves_WriteTheKeyWhileSignedIn_AndDeleteItOtherwise()
    {
        var service = new ProbeService { _initSignsIn = true };
        service.Initialize(null);
        SaveDataFacade.Save();
        Assert.True(service._pWasSignedIn);

        service.SignOut();
        Assert.Equal(ESignInState.SIGNED_OUT, service._pSignInState);
        // The stored flag follows the state at the time of the save, so it takes another save
        // after signing out to remove the key.
        SaveDataFacade.Save();
        Assert.False(service._pWasSignedIn);
        // Signing out when already signed out logs the single error expected here; the first
        // sign-out logged none.
        service.SignOut();
        Assert.Single(_log.Errors);
    }

    /// <summary>
    /// SupportsFeature given several bits acts like SupportsAnyFeatures: one shared bit is enough.
    /// In the first row only USER_NAME is shared, so any is true, but USER_IMAGE is lacking, so all
    /// is false.
    /// </summary>
    [Theory]
    [InlineData(EFeatures.SIGN_OUT | EFeatures.USER_NAME, EFeatures.USER_NAME | EFeatures.USER_IMAGE, true, false)]
    [InlineData(EFeatures.USER_NAME, EFeatures.USER_IMAGE, false, false)]
    [InlineData(EFeatures.USER_NAME | EFeatures.USER_IMAGE, EFeatures.USER_NAME | EFeatures.USER_IMAGE, true, true)]
    public void FeatureBits(EFeatures has, EFeatures asked, bool any, bool all)
    {
        var service = new ProbeService { _features = has };
        Assert.Equal(any, service.SupportsAnyFeatures(asked));
        Assert.Equal(any, service.SupportsFeature(asked));
        Assert.Equal(all, service.SupportsAllFeatures(asked));
    }
}
