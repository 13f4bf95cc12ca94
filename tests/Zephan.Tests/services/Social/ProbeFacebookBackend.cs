/*
 * Lets facade tests choose the exact JSON that a profile or friends request receives. Each request
 * with a callback answers before it returns, so a test can check the facade right after the call.
 */
using Platform.Json;
using TolvarEngine;

namespace Zephan.Tests.services.Social;

/// <summary>A backend answering profile and friends requests with canned JSON texts.</summary>
internal sealed class ProbeFacebookBackend : IFacebookBackend
{
    /// <summary>
    /// An empty object parses but holds neither data nor an error, so the facade treats it as an
    /// unexpected response.
    /// </summary>
    public string _userInfoReply = "{}";
    public string _friendsReply = "{}";
    public bool _isLoggedIn = true;

    public void InitBackend()
    {
    }

    public void InitFacebook(Action? onComplete) => onComplete?.Invoke();

    public void Login(List<string> extPerms, Action? callback) => callback?.Invoke();

    public void Logout() => _isLoggedIn = false;

    public bool _pIsLoggedIn => _isLoggedIn;

    public string? _pAccessToken => _isLoggedIn ? "probe-token" : null;

    /// <summary>
    /// Parsed on each request, so a reply text changed between calls takes effect.
    /// </summary>
    public void GetUserInfo(Action<JsonData>? callback) => callback?.Invoke(JsonMapper.ToObject(_userInfoReply)!);

    public void GetFriends(Action<JsonData>? callback) => callback?.Invoke(JsonMapper.ToObject(_friendsReply)!);

    public void Share(string name, string caption, string summary, string url, string image, Action<bool>? callback) => callback?.Invoke(true);

    public void Invite(string title, string message, Action<bool>? callback) => callback?.Invoke(true);

    public string? OverrideProfilePicUrl(string facebookId, string type, bool isRedirect) => null;

    public void SetAdvertiserTrackingEnabled(bool enabled)
    {
    }
}
