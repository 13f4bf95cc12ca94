/*
 * Loads users and friendships from JSON into two in-memory lists and answers Facebook-style
 * requests from them, with no network involved. InitBackend leads to Init, which empties the state
 * and parses the asset; Login then picks the current user by name, and GetUserInfo and GetFriends
 * describe that user. Callbacks run synchronously, before the call that received them returns.
 * Friendships hold only ids, so each lookup of a friend goes back through the user list.
 */
using Platform;
using Platform.Json;

namespace TolvarEngine
{
    /// <summary>An offline Facebook: answers login, profile and friends from a JSON text asset of users and
    /// friendships. Installed only by a build that hands it to <see cref="FacebookFacade.InitFacade"/>.</summary>
    public partial class Fakebook : Component, IFacebookBackend
    {
        public const string LOG_TAG = "[Fakebook] ";
        public const string FAKE_MAIL_DOMAIN = "fakebook.example";

        /// <summary>
        /// May be left null: Init then ends with empty lists, and a later login finds nobody.
        /// </summary>
        [SerializeField] internal TextResource? _initDataSrc = null;
        /// <summary>
        /// The name that the backend form of Login signs in with; while it is empty, that login
        /// leaves the current user as it was.
        /// </summary>
        [SerializeField] internal string _username = string.Empty;

        [NonSerialized] private readonly List<User> _users = new();
        [NonSerialized] private readonly List<Friendship> _friendships = new();
        [NonSerialized] private User? _currUser;

        public IReadOnlyList<User> _pUsers => _users;

        public IReadOnlyList<Friendship> _pFriendships => _friendships;

        public User? _pCurrentUser => _currUser;

        public void Init()
        {
            // Clearing first makes a repeated Init replace the data instead of appending
            // duplicates. The current user is dropped too, since it refers to an object of the old
            // list.
            _users.Clear();
            _friendships.Clear();
            _currUser = null;
            if (_initDataSrc != null)
            {
                InitData(_initDataSrc);
            }
        }

        public void InitData(TextResource asset)
        {
            JsonData? root;
            try
            {
                // A parse failure is logged and ends the load here, so bad JSON leaves both lists
                // as they were, which after Init means empty.
                root = JsonMapper.ToObject(asset.Text);
            }
            catch (Exception e)
            {
                Log.Error(LOG_TAG + "InitData: Malformed data in " + asset.Name + ": " + e.Message, this);
                return;
            }
            InitData(root);
        }

        /// <summary>Adds the well-formed users and friendships of <paramref name="data"/>; other entries are skipped.</summary>
        public void InitData(JsonData? data)
        {
            if (data == null || !data.IsObject)
            {
                Log.Error(LOG_TAG + "InitData: Expected a JSON object of users and friends", this);
                return;
            }
            // Users must be read before friendships, because a friendship is accepted only when
            // both of its ids are already found in the user list.
            if (data.TryGetMember("users", out var users) && users != null && users.IsArray)
            {
                foreach (var u in users.Elements)
                {
                    // All three members must be JSON strings: an entry with a numeric id, or
                    // without a picture, is skipped without a log line.
                    if (TryGetText(u, "id", out var id) && TryGetText(u, "name", out var name) && TryGetText(u, "pic", out var pic))
                    {
                        _users.Add(new User { _id = id, _name = name, _picUrl = pic });
                    }
                }
            }
            if (data.TryGetMember("friends", out var friends) && friends != null && friends.IsArray)
            {
                foreach (var f in friends.Elements)
                {
                    if (TryGetText(f, "userA", out var a) && TryGetText(f, "userB", out var b) && FindUserById(a) != null && FindUserById(b) != null)
                    {
                        _friendships.Add(new Friendship { _userA = a, _userB = b });
                    }
                }
            }
        }

        /// <summary>
        /// With duplicate ids the first user loaded wins; null or an unknown id gives null.
        /// </summary>
        public User? FindUserById(string? id) => _users.FirstOrDefault(u => u._id == id);

        public User? FindUserByName(string? name) =>
            _users.FirstOrDefault(u => string.Equals(u._name, name, StringComparison.OrdinalIgnoreCase));

        /// <summary>The other user of every friendship that holds <paramref name="user"/>, in friendship order.</summary>
        public List<User> BuildFriendsList(User? user)
        {
            var list = new List<User>();
            if (user == null)
            {
                return list;
            }
            foreach (var f in _friendships)
            {
                // Picks the opposite end of the friendship: for a pair A and B, user B yields A,
                // user A yields B, and user C yields null and is passed over.
                string? otherId = f._userA == user._id ? f._userB : f._userB == user._id ? f._userA : null;
                var other = otherId == null ? null : FindUserById(otherId);
                if (other != null)
                {
                    list.Add(other);
                }
            }
            return list;
        }

        /// <summary>
        /// An empty name keeps the present login, while a name that matches nobody sets the current
        /// user to null and so logs out. Letter case is ignored.
        /// </summary>
        public void Login(string? username)
        {
            if (!string.IsNullOrEmpty(username))
            {
                _currUser = FindUserByName(username);
            }
        }

        public void Logout() => _currUser = null;

        // ---- IFacebookBackend ----

        public void InitBackend() => Init();

        public void InitFacebook(Action? onComplete) => onComplete?.Invoke();

        /// <summary>
        /// The permissions are not looked at. The callback runs whether or not a user was found, so
        /// success has to be read from _pIsLoggedIn.
        /// </summary>
        public void Login(List<string> extPerms, Action? callback)
        {
            Login(_username);
            callback?.Invoke();
        }

        public bool _pIsLoggedIn => _currUser != null;

        public string? _pAccessToken => null;

        /// <summary>
        /// Replies with one member, "data" or "error". Without a callback nothing is built, as the
        /// reply has no other way out.
        /// </summary>
        public void GetUserInfo(Action<JsonData>? callback)
        {
            if (callback == null)
            {
                return;
            }
            if (_currUser == null)
            {
                callback(Reply("error", new JsonData("no user info")));
                return;
            }
            var data = NewNode(JsonType.Object);
            data["id"] = _currUser._id;
            data["name"] = _currUser._name;
            // The whole name goes into first_name and last_name stays empty; the name is not
            // split.
            data["first_name"] = _currUser._name;
            data["last_name"] = string.Empty;
            data["email"] = MakeEmail(_currUser._name);
            callback(Reply("data", data));
        }

        public void GetFriends(Action<JsonData>? callback)
        {
            if (callback == null)
            {
                return;
            }
            if (_currUser == null)
            {
                callback(Reply("error", new JsonData("no friends list")));
                return;
            }
            // Typed as an array up front, so a user without friends gets an empty array. Elements
            // are bare ids, not profile objects.
            var ids = NewNode(JsonType.Array);
            foreach (var friend in BuildFriendsList(_currUser))
            {
                ids.Add(friend._id);
            }
            callback(Reply("data", ids));
        }

        // Sharing and inviting are not offered offline; answering false keeps callers from waiting for ever.
        public void Share(string name, string caption, string summary, string url, string image, Action<bool>? callback) => callback?.Invoke(false);

        public void Invite(string title, string message, Action<bool>? callback) => callback?.Invoke(false);

        /// <summary>
        /// Asking for no redirect only logs a warning; the picture address is returned all the
        /// same. An unknown id gives an empty string, and the picture type has no influence.
        /// </summary>
        public string? OverrideProfilePicUrl(string facebookId, string type, bool isRedirect)
        {
            if (!isRedirect)
            {
                Log.Warning("Fake Facebook implementation does not support 'no profile picture redirect'!", SceneObject);
            }
            var user = FindUserById(facebookId);
            return user == null ? string.Empty : user._picUrl;
        }

        public void SetAdvertiserTrackingEnabled(bool enabled)
        {
        }

        private static string MakeEmail(string name) =>
            string.Join(".", name.ToLowerInvariant().Split(' ', StringSplitOptions.RemoveEmptyEntries)) + "@" + FAKE_MAIL_DOMAIN;

        /// <summary>
        /// Succeeds only for a member that is present and a string; otherwise text is empty and the
        /// result false, so callers can chain several reads with &amp;&amp;.
        /// </summary>
        private static bool TryGetText(JsonData? obj, string key, out string text)
        {
            if (obj != null && obj.TryGetMember(key, out var v) && v != null && v.IsString)
            {
                text = v.GetString();
                return true;
            }
            text = string.Empty;
            return false;
        }

        private static JsonData Reply(string key, JsonData value)
        {
            var reply = NewNode(JsonType.Object);
            reply[key] = value;
            return reply;
        }

        private static JsonData NewNode(JsonType type)
        {
            var node = new JsonData();
            node.SetJsonType(type);
            return node;
        }
    }
}
