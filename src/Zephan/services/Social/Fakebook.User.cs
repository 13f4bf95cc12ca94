namespace TolvarEngine
{
    public partial class Fakebook
    {
        /// <summary>A user of the offline fake.</summary>
        public class User
        {
            public string _id = string.Empty;
            public string _name = string.Empty;
            public string _picUrl = string.Empty;
        }
    }
}
