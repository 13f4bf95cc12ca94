/*
 * Tests Fakebook, an offline backend that reads users and friendships from a JSON text and logs in
 * whoever its _username field names. Some tests call it directly, and others go through
 * FacebookFacade after InitFacade has installed it. MakeFake builds one from inline data, while
 * the last test loads a scene that uses the shipped asset.
 */
using Platform;
using TolvarEngine;

namespace Zephan.Tests.services.Social;

public class FakebookTests : ZephanTestBase
{
    /// <summary>
    /// Holds good and bad entries on purpose. The users without a picture, with a numeric id, or
    /// given as plain text are dropped, leaving 1, 2 and 3. Friendships that name 99 or the dropped
    /// user 4, or that lack userB, go too, leaving two.
    /// </summary>
    private const string DATA = """
        { "users": [
            { "id": "1", "name": "Ada", "pic": "p1" },
            { "id": "2", "name": "Bo Lind", "pic": "p2" },
            { "id": "3", "name": "Cy", "pic": "p3" },
            { "id": "4", "name": "NoPic" },
            { "id": 5, "name": "NumberId", "pic": "p5" },
            "junk" ],
          "friends": [
            { "userA": "1", "userB": "2" },
            { "userA": "3", "userB": "1" },
            { "userA": "1", "userB": "99" },
            { "userA": "4", "userB": "1" },
            { "userA": "2" } ] }
        """;

    private static Fakebook MakeFake(string data, string username = "")
    {
        var fake = new SceneObject("Fakebook").AddComponent<Fakebook>();
        fake._initDataSrc = new TextResource("FakeData", data);
        fake._username = username;
        // Init reads the data source, so that field has to be set first.
        fake.Init();
        return fake;
    }

    [Fact]
    public void Init_SkipsBadUsersAndFriendships_AndFriendshipsWorkBothWays()
    {
        var fake = MakeFake(DATA);
        Assert.Equal(new[] { "1", "2", "3" }, fake._pUsers.Select(u => u._id));
        Assert.Equal(2, fake._pFriendships.Count);
        // User 1 is userA in one friendship and userB in the other, and both friends are listed in
        // data order.
        Assert.Equal(new[] { "2", "3" }, fake.BuildFriendsList(fake.FindUserById("1")).Select(u => u._id));
        Assert.Equal(new[] { "1" }, fake.BuildFriendsList(fake.FindUserById("3")).Select(u => u._id));

        fake.Init(); // a second init starts from empty lists
        Assert.Equal(3, fake._pUsers.Count);
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[]")]
    [InlineData("")]
    public void MalformedData_LogsAnErrorAndLoadsNothing(string data)
    {
        var fake = MakeFake(data);
        Assert.Empty(fake._pUsers);
        // An empty text and a valid JSON array count as malformed as well; each gives exactly one
        // error and no exception.
        Assert.Single(_log.Errors);
    }

    [Theory]
    // first name, second name -> logged-in user after each
    [InlineData("bo lind", "", "2", "2")]
    [InlineData("ADA", "nobody", "1", null)]
    [InlineData("", "cy", null, "3")]
    public void Login_IgnoresCase_AndAnEmptyNameKeepsTheUser(string first, string second, string? afterFirst, string? afterSecond)
    {
        var fake = MakeFake(DATA);
        // This overload takes the name directly; the other one, used below, reads it from
        // _username.
        fake.Login(first);
        Assert.Equal(afterFirst, fake._pCurrentUser?._id);
        fake._username = second;
        fake.Login(new List<string>(), null);
        // An unknown name clears the current user, so ADA then nobody ends with null, whereas an
        // empty name leaves user 2 in place.
        Assert.Equal(afterSecond, fake._pCurrentUser?._id);
        Assert.Equal(afterSecond != null, fake._pIsLoggedIn);
    }

    [Fact]
    public void ThroughTheFacade_GivesProfileAndFriendsOfTheNamedUser()
    {
        var fake = MakeFake(DATA, "Bo Lind");
        FacebookFacade.InitFacade(fake);
        FacebookFacade.RefreshUserInfo(null);
        // Asking for the profile before any login is an error, because there is no current user to
        // describe.
        Assert.Equal(new[] { "no user info" }, _log.Errors);

        FacebookFacade.Login(null, true, true);

        Assert.True(FacebookFacade._pIsLoggedIn);
        // The fake user counts as logged in without having a token, so login state cannot be
        // judged by the token.
        Assert.Null(FacebookFacade._pAccessToken);
        Assert.Equal("2", FacebookFacade._pUserId);
        Assert.Equal("Bo Lind", FacebookFacade._pUserName);
        // The field exists but is empty, so the fallback "-" is not used.
        Assert.Equal("", FacebookFacade.GetUserInfo("last_name", "-"));
        // The address is made from the name in lower case with a dot for the space.
        Assert.Equal("bo.lind@" + Fakebook.FAKE_MAIL_DOMAIN, FacebookFacade.GetUserInfo("email", "-"));
        Assert.Equal("1", FacebookFacade._pFriendsListCsv);

        FacebookFacade.Logout();
        FacebookFacade.RefreshFriends(null);
        Assert.Equal("no friends list", _log.Errors.Last());
    }

    /// <summary>
    /// Without a redirect the picture text is still returned, but with a warning. An unknown id
    /// gives an empty text and no warning.
    /// </summary>
    [Theory]
    [InlineData("3", true, "p3", 0)]
    [InlineData("3", false, "p3", 1)]
    [InlineData("99", true, "", 0)]
    public void OverrideProfilePicUrl_GivesThePictureText(string id, bool isRedirect, string expected, int warnings)
    {
        var fake = MakeFake(DATA);
        Assert.Equal(expected, fake.OverrideProfilePicUrl(id, "square", isRedirect));
        Assert.Equal(warnings, _log.Warnings.Count());
    }

    [Fact]
    public void SceneWithFacadeAndShippedAsset_LogsInTheNamedUser()
    {
        Zephan.Tests.Framework.TestScenes.Load("Social", """
            { "objects": [ { "name": "Facebook", "components": [
                { "type": "FacebookFacade", "fields": { "_initType": "MANUAL", "_extendedPermissions": ["email", "user_friends"] } },
                { "type": "Fakebook", "fields": { "_initDataSrc": { "asset": "social/FakebookUsers" }, "_username": "ada meadow" } } ] } ] }
            """);
        // The scene's MANUAL setting leaves Facebook unstarted, and this call makes the Fakebook
        // component the backend in use.
        FacebookFacade.InitFacade(SceneObject.Find("Facebook")!.GetComponent<Fakebook>());
        FacebookFacade.Login(null, true, true);

        Assert.Equal(new[] { "email", "user_friends" }, FacebookFacade._pExtendedPermissions);
        // The scene gives the name in lower case; the result shows the spelling stored in the
        // asset.
        Assert.Equal("Ada Meadow", FacebookFacade._pUserName);
        Assert.Equal("fb-1002,fb-1003", FacebookFacade._pFriendsListCsv);
        Assert.Empty(_log.Errors);
    }
}
