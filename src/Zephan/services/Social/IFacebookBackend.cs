using Platform.Json;

namespace TolvarEngine
{
    /// <summary>What the Facebook facade needs of a Facebook implementation. Profile and friends replies are JSON
    /// objects with one member: "error" (a text) or "data".</summary>
    public interface IFacebookBackend
    {
        void InitBackend();

        void InitFacebook(Action? onComplete);

        void Login(List<string> extPerms, Action? callback);

        void Logout();

        bool _pIsLoggedIn { get; }

        string? _pAccessToken { get; }

        void GetUserInfo(Action<JsonData>? callback);

        void GetFriends(Action<JsonData>? callback);

        void Share(string name, string caption, string summary, string url, string image, Action<bool>? callback);

        void Invite(string title, string message, Action<bool>? callback);

        string? OverrideProfilePicUrl(string facebookId, string type, bool isRedirect);

        void SetAdvertiserTrackingEnabled(bool enabled);
    }
}
