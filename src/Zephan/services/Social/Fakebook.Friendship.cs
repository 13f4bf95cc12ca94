namespace TolvarEngine
{
    public partial class Fakebook
    {
        /// <summary>A friendship between two users of the offline fake; it works both ways.</summary>
        public class Friendship
        {
            public string _userA = string.Empty;
            public string _userB = string.Empty;
        }
    }
}
