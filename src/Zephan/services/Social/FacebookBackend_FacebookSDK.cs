/*
 * Turns Facebook SDK calls into the plain callbacks and JSON replies that FacebookFacade consumes.
 * Login and initialisation callbacks carry no result, so the caller reads _pIsLoggedIn and
 * _pAccessToken afterwards. The two Graph requests share one reply contract: an object with either
 * a "data" member, holding a profile object or an array of friend ids, or an "error" member
 * holding text. TryGetError screens each reply before its dictionary is touched.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Platform;
using Platform.Json;
using Platform.Sdk;

namespace TolvarEngine
{
    /// <summary>The Facebook backend over the Facebook SDK: Graph replies are reshaped into small JSON objects.</summary>
    public class FacebookBackend_FacebookSDK : IFacebookBackend
    {
        public const string LOG_TAG = "[FacebookBackend_FacebookSDK] ";
        public const string GRAPH_USER_INFO = "me?fields=id,name,first_name,last_name,email";
        public const string GRAPH_FRIENDS = "me/friends";

        private static readonly string[] USER_INFO_KEYS = { "id", "name", "first_name", "last_name" };

        public void InitBackend()
        {
        }

        public void InitFacebook(Action? onComplete)
        {
            SocialSdk.Init(() =>
            {
                // Completion is reported even when the SDK did not come up, so the caller is not
                // left waiting.
                if (!SocialSdk.IsInitialized)
                {
                    onComplete?.Invoke();
                    return;
                }
                SocialSdk.ActivateApp();
                if (SocialSdk.IsLoggedIn)
                {
                    // A session restored from earlier gets its token refreshed before completion
                    // is reported, so what follows does not start ahead of the refresh.
                    SocialSdk.RefreshCurrentAccessToken(() => onComplete?.Invoke());
                    return;
                }
                onComplete?.Invoke();
            });
        }

        public void Login(List<string> extPerms, Action? callback)
        {
            if (!SocialSdk.IsInitialized)
            {
                callback?.Invoke();
                return;
            }
            // One permission containing "publish" sends the whole list down the publish path; the
            // match is case-sensitive and null entries are skipped. An empty list logs in with
            // read permissions, while a null list throws.
            if (extPerms.Any(p => p != null && p.Contains("publish", StringComparison.Ordinal)))
            {
                SocialSdk.LogInWithPublishPermissions(extPerms, callback);
            }
            else
            {
                SocialSdk.LogInWithReadPermissions(extPerms, callback);
            }
        }

        public void Logout() => SocialSdk.LogOut();

        public bool _pIsLoggedIn => SocialSdk.IsLoggedIn;

        public string? _pAccessToken => SocialSdk.CurrentAccessToken;

        public void GetUserInfo(Action<JsonData>? callback)
        {
            SocialSdk.GraphGet(GRAPH_USER_INFO, result =>
            {
                // The request has been sent by this point; without a callback the reply is simply
                // dropped.
                if (callback == null)
                {
                    return;
                }
                if (TryGetError(result, out var error))
                {
                    callback(error);
                    return;
                }
                // TryGetError returned false, which guarantees that the dictionary is not null.
                var dict = result.ResultDictionary!;
                var data = NewObject();
                foreach (var key in USER_INFO_KEYS)
                {
                    // A field that is missing or not a string is left out, so
                    // {"id":"7","name":null} becomes {"data":{"id":"7"}}.
                    if (dict.TryGetValue(key, out var value) && value is string text)
                    {
                        data[key] = text;
                    }
                }
                if (dict.TryGetValue("email", out var email) && email is string emailText)
                {
                    data["email"] = emailText;
                }
                callback(Reply("data", data));
            });
        }

        public void GetFriends(Action<JsonData>? callback)
        {
            SocialSdk.GraphGet(GRAPH_FRIENDS, result =>
            {
                if (callback == null)
                {
                    return;
                }
                if (TryGetError(result, out var error))
                {
                    callback(error);
                    return;
                }
                // A string is enumerable too, so it is tested first.
                if (!result.ResultDictionary!.TryGetValue("data", out var list) || list is string || list is not IEnumerable entries)
                {
                    // Reached when "data" is missing, is text, or cannot be enumerated; an empty
                    // list passes and yields an empty array.
                    callback(ErrorReply(LOG_TAG + "GetFriends: Unexpected friends reply"));
                    return;
                }
                var ids = new JsonData();
                // Typed up front because the facade tests IsArray, and a user without friends adds
                // no element that could settle the type.
                ids.SetJsonType(JsonType.Array);
                foreach (var entry in entries)
                {
                    // Entries without a non-empty string id are skipped without a log, so the
                    // array can be shorter than the server's list.
                    if (entry is IDictionary<string, object?> friend && friend.TryGetValue("id", out var id) && id is string idText && idText.Length > 0)
                    {
                        ids.Add(idText);
                    }
                }
                callback(Reply("data", ids));
            });
        }

        /// <summary>
        /// Throws instead of calling back; FacebookFacade.Share catches this and reports false to
        /// its own caller.
        /// </summary>
        public void Share(string name, string caption, string summary, string url, string image, Action<bool>? callback) =>
            throw new NotImplementedException("Share not implemented");

        public void Invite(string title, string message, Action<bool>? callback) =>
            throw new NotImplementedException("Invite not implemented");

        public string? OverrideProfilePicUrl(string facebookId, string type, bool isRedirect) => null;

        public void SetAdvertiserTrackingEnabled(bool enabled) => SocialSdk.SetAdvertiserTrackingEnabled(enabled);

        /// <summary>An SDK error, or a reply that is no JSON object (garbage from the server), as an "error" reply.
        /// The raw text is not repeated: it may hold personal data.</summary>
        private static bool TryGetError(SocialGraphResult? result, [NotNullWhen(true)] out JsonData? error)
        {
            // The SDK's error text is tested first, so it is passed on even when there is no
            // dictionary. An empty error string counts as no error.
            if (result != null && !string.IsNullOrEmpty(result.Error))
            {
                error = ErrorReply(result.Error);
                return true;
            }
            if (result == null || result.ResultDictionary == null)
            {
                error = ErrorReply(LOG_TAG + "Malformed Graph reply");
                return true;
            }
            error = null;
            return false;
        }

        /// <summary>
        /// ErrorReply("x") yields {"error":"x"}, the shape that the facade's TryGetReplyData looks
        /// for.
        /// </summary>
        private static JsonData ErrorReply(string text) => Reply("error", new JsonData(text));

        private static JsonData Reply(string key, JsonData value)
        {
            var reply = NewObject();
            reply[key] = value;
            return reply;
        }

        private static JsonData NewObject()
        {
            var o = new JsonData();
            // Setting the type here lets a profile with no usable fields still be an object, as
            // the facade's IsObject check requires.
            o.SetJsonType(JsonType.Object);
            return o;
        }
    }
}
