using System.Net;
using Stormdrop.Engine;
using Stormdrop.Game.Lobby;

namespace Stormdrop.Game.Tests.Lobby;

public class LobbyTests
{
    /// <summary>Types into whatever field has the focus, in the next frame, as a keyboard would.</summary>
    static void Type(LobbyRig rig, LobbyPlayer p, string text)
    {
        p.Client.Input.TypedText = text;
        rig.Step();
    }

    /// <summary>
    /// Taps a key and runs the one frame that reads it, so a caller can assert on the reaction
    /// straight after.
    /// </summary>
    static void Tap(LobbyRig rig, LobbyPlayer p, Key key)
    {
        p.Client.Input.Tap(key);
        rig.Step();
    }

    [Fact]
    public void A_fresh_installation_shows_the_sign_in_form_and_asks_nobody_anything()
    {
        using var rig = new LobbyRig();
        var p = rig.Add(user: "");
        // Two seconds of frames give an unwanted request or room connection time to happen; the
        // empty request list and the zero attempts below would then catch it.
        rig.StepSeconds(2f);
        Assert.True(p.Lobby.signIn!.ActiveInHierarchy);
        Assert.False(p.Lobby.signUp!.ActiveInHierarchy);
        Assert.False(p.Lobby.StatusShown);
        Assert.False(p.Lobby.MainMenuCanvas!.ActiveSelf);
        Assert.Empty(p.Http.Requests);
        Assert.Equal(0, p.Lobby.ConnectAttempts);
        // The defaults are written all the same, so that a first match has its sensitivities.
        Assert.Equal(("2", "2", "5"), (p.Client.Prefs.GetString("quality"), p.Client.Prefs.GetString("as"), p.Client.Prefs.GetString("cs")));
    }

    /// <summary>
    /// All three answers count as success, even an empty body or unknown text. Only the codes "1"
    /// and "2", an error status or a failed request refuse a sign-in, as the test of refused
    /// sign-ins shows.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("welcome")]
    [InlineData("")]
    public void After_a_sign_in_the_name_is_kept_in_capitals_and_the_next_start_signs_in_without_the_form(string answer)
    {
        using var rig = new LobbyRig();
        // Both starts share this folder and both pass an empty user, so the second can know the
        // name only from what the first one stored here.
        string folder = rig.NewProfileFolder();
        var first = rig.Add(user: "", profileFolder: folder);
        first.Http.Answer("signin.php", answer);
        first.Http.Answer("getplayerinfo.php", LobbyPlayer.Profile("ALICE"));
        rig.Step();
        // Type sends its text to whichever field has the focus, so the focus is checked before
        // anything is typed.
        Assert.True(first.Lobby.username_signin!.IsFocused);
        Type(rig, first, "alice");
        // The capitals appear in the field itself, before the form is sent; the request, the
        // stored name and the nickname then carry the same text.
        Assert.Equal("ALICE", first.Lobby.username_signin.Text);
        first.Lobby.password_signin!.Text = "pw";
        first.Refs.SignInButton.Click();

        rig.UntilMainMenu(first);
        Assert.True(first.Lobby.tutorial!.ActiveSelf);
        Assert.Equal(1, first.Client.Prefs.GetInt(PreferenceKeys.Tutorial));
        Assert.Equal("username=ALICE&password=pw", first.Http.To("signin.php").Single().Form);
        Assert.Equal("ALICE", first.Client.Prefs.GetString(PreferenceKeys.Username));
        Assert.False(first.Lobby.signIn!.ActiveInHierarchy);
        Assert.Equal("", first.Lobby.password_signin.Text);
        // The search includes the quotes, so it looks for "pw" as a whole stored value and does
        // not trip over the two letters inside a longer word.
        Assert.DoesNotContain(File.ReadAllText(Path.Combine(folder, FilePreferences.FileName)), "\"pw\"");

        // The next start of the game on this installation.
        rig.Players.Remove(first);
        // The first client is taken off the rig and its room connection closed before the second
        // start, so the two do not run side by side under one name.
        first.Connection.Dispose();
        var again = rig.Add(user: "", profileFolder: folder);
        again.Http.Answer("getplayerinfo.php", LobbyPlayer.Profile("ALICE"));
        rig.Step();
        Assert.False(again.Lobby.signIn!.ActiveInHierarchy);
        rig.UntilMainMenu(again);
        // No password was stored, so the second start skips signin.php and asks for the profile by
        // name alone.
        Assert.Empty(again.Http.To("signin.php"));
        Assert.Equal("username=ALICE", again.Http.To("getplayerinfo.php").Single().Form);
        Assert.Equal("ALICE", again.Room.Client.NickName);
        // The tutorial belongs to the first profile load of an installation only.
        Assert.False(again.Lobby.tutorial!.ActiveSelf);
    }

    /// <summary>
    /// The first two rows are refused by the body of a 200 answer, the next two by their status
    /// with an empty body. A null answer makes the request itself fail, so the 0 in that row is
    /// never used as a status.
    /// </summary>
    [Theory]
    [InlineData("1", 200, FormAnswers.WrongCredentials)]
    [InlineData("2", 200, FormAnswers.MissingCredentials)]
    [InlineData("", 429, FormAnswers.TooManyTries)]
    [InlineData("", 500, "The game server answered 500.")]
    [InlineData(null, 0, FormAnswers.Unreachable)]
    public void A_refused_sign_in_brings_the_form_back_with_a_short_reason(string? answer, int status, string reason)
    {
        using var rig = new LobbyRig();
        var p = rig.Add(user: "");
        if (answer is null) p.Http.Fail("signin.php", "connection refused");
        else p.Http.Answer("signin.php", answer, (HttpStatusCode)status);
        rig.Step();
        p.Lobby.username_signin!.Text = "alice";
        p.Lobby.password_signin!.Text = "wrong";
        p.Refs.SignInButton.Click();
        // No frame has run since the click: hiding the form and showing the status text happen
        // inside the click handler.
        Assert.False(p.Lobby.signIn!.ActiveSelf);
        Assert.Equal(NetworkConnect.LoggingIn, p.Lobby.StatusText);

        rig.StepUntil(() => p.Lobby.signIn.ActiveSelf, 100, "the sign-in form to come back");
        Assert.False(p.Lobby.StatusShown);
        Assert.True(p.Lobby.signInReason!.Object.ActiveInHierarchy);
        Assert.Equal(reason, p.Lobby.signInReason.Text);
        // A stored name would make the next start skip the form, so a refused one must not be
        // kept.
        Assert.False(p.Client.Prefs.HasKey(PreferenceKeys.Username));
        Assert.Empty(p.Http.To("getplayerinfo.php"));

        // The reason goes once the user tries again.
        p.Http.Answer("signin.php", "0");
        p.Refs.SignInButton.Click();
        rig.Step();
        // Checks the reason's own flag. The form is hidden during a sign-in, so ActiveInHierarchy
        // would be false even if the reason were still switched on.
        Assert.False(p.Lobby.signInReason.Object.ActiveSelf);
    }

    [Fact]
    public void Tab_moves_between_the_fields_and_Enter_signs_in_once()
    {
        using var rig = new LobbyRig();
        var p = rig.Add(user: "");
        rig.Step();
        var name = p.Lobby.username_signin!;
        var password = p.Lobby.password_signin!;
        // The name field has the focus after the first frame, so typing can begin without a click.
        Type(rig, p, "bob");
        Tap(rig, p, Key.Tab);
        Assert.True(password.IsFocused);
        Type(rig, p, "secret");
        Tap(rig, p, Key.Tab);
        Assert.True(name.IsFocused);
        Type(rig, p, "by");
        // Shift is held with Press until Release, because it has to be down during the frame in
        // which Tab is read. From the first field, going backwards wraps round to the last.
        p.Client.Input.Press(Key.LeftShift);
        Tap(rig, p, Key.Tab);
        p.Client.Input.Release(Key.LeftShift);
        Assert.True(password.IsFocused);
        // Coming back to a field appends to its text: "bob" and later "by" give BOBBY. The six
        // letters of the password show as six stars.
        Assert.Equal(("BOBBY", "secret", "******"), (name.Text, password.Text, password.DisplayText));

        Tap(rig, p, Key.Enter);
        // The extra half second leaves room for a second request, which would make Single throw.
        rig.StepSeconds(0.5f);
        Assert.Equal("username=BOBBY&password=secret", p.Http.To("signin.php").Single().Form);
        Assert.False(p.Client.Screen.QuitRequested);
    }

    [Fact]
    public void In_the_sign_up_form_Enter_signs_up_and_Escape_goes_back_to_the_sign_in_form()
    {
        using var rig = new LobbyRig();
        var p = rig.Add(user: "");
        // This answer makes the sign-up fail with NameTaken, which keeps the form open for the
        // Escape part of the test.
        p.Http.Answer("signup.php", "1");
        rig.Step();
        p.Refs.ShowSignUp.Click();
        rig.Step();
        Assert.True(p.Lobby.signUp!.ActiveInHierarchy);
        Assert.True(p.Lobby.username_signup!.IsFocused);
        Type(rig, p, "carol");
        Tap(rig, p, Key.Tab);
        Type(rig, p, "pw");
        Tap(rig, p, Key.Tab);
        Type(rig, p, "c@example.org");
        Tap(rig, p, Key.Enter);
        rig.StepUntil(() => p.Lobby.signUpReason!.Object.ActiveSelf, 100, "the sign-up answer");
        // The values are form-encoded, so "@" becomes %40 and the comma in the starting item lists
        // "0," becomes %2C. The typed name is sent in capitals here too.
        Assert.Equal("username=CAROL&password=pw&email=c%40example.org&body_items=0%2C&misc_items=0%2C",
            p.Http.To("signup.php").Single().Form);
        Assert.Equal(FormAnswers.NameTaken, p.Lobby.signUpReason!.Text);
        Assert.True(p.Lobby.signUp.ActiveInHierarchy);

        Tap(rig, p, Key.Escape);
        Assert.False(p.Lobby.signUp.ActiveInHierarchy);
        Assert.True(p.Lobby.signIn!.ActiveInHierarchy);
        // Escape was the form's: the game does not quit.
        Assert.False(p.Client.Screen.QuitRequested);
        // The form is back in the frame of the key press, but the focus is checked only after one
        // more frame.
        rig.Step();
        Assert.True(p.Lobby.username_signin!.IsFocused);
    }

    /// <summary>
    /// An identifier is matched to a child object by its number padded to three digits: 7 is "007",
    /// 11 is "011" and 0 is "000".
    /// </summary>
    [Theory]
    [InlineData(7, 3, "007", "003")]
    [InlineData(11, 10, "011", "010")]
    [InlineData(0, 0, "000", "000")]
    public void The_equipped_body_and_head_are_shown_by_their_identifier_text(int body, int misc, string bodyName, string headName)
    {
        using var rig = new LobbyRig();
        var p = rig.Add("ALICE", body: body, misc: misc);
        rig.UntilMainMenu();
        var bodies = p.Lobby.bodyContainer!.Transform.Children.Where(c => c.Object.ActiveSelf).Select(c => c.Object.Name);
        var heads = p.Lobby.headContainer!.Transform.Children.Where(c => c.Object.ActiveSelf).Select(c => c.Object.Name);
        Assert.Contains(bodyName, bodies);
        Assert.Contains(headName, heads);
        // The default of -1 tells a stored 0 from a missing key, which matters for the row with
        // item 0.
        Assert.Equal((body, misc), (p.Client.Prefs.GetInt(PreferenceKeys.CurrentBody, -1), p.Client.Prefs.GetInt(PreferenceKeys.CurrentMisc, -1)));
    }

    [Fact]
    public void A_second_profile_load_keeps_the_offer_lists_and_slides_the_logo_again()
    {
        using var rig = new LobbyRig();
        var p = rig.Add("ALICE");
        // The answer holds two offers separated by "/", with the fields of each separated by "+".
        // Both lists must reach two entries before the copy below is taken.
        p.Http.Answer("getitemshopitems.php", "Ranger+0+2+400+1/Camo Canopy+2+2+400+1");
        rig.UntilMainMenu();
        rig.StepUntil(() => p.Lobby.weeklyItems.Count == 2 && p.Lobby.dailyItems.Count == 2, 100, "the offers");
        var logo = p.Lobby.logo!.Transform;
        // The logo comes to rest at one and a half screen heights, for example 1620 on a screen
        // 1080 high.
        float end = 1.5f * p.Client.Screen.Height;
        Assert.Equal(end, logo.LocalPosition.Y, 2);
        var weekly = p.Lobby.weeklyItems.ToList();

        // A reward reloads the profile.
        p.Lobby.getPlayerInfo();
        rig.Step();
        // The logo starts and ends the reload at the same height, so comparing before and after
        // would miss the slide. The height is recorded frame by frame, and at least one must lie
        // more than 1 below the end.
        var heights = new List<float>();
        rig.StepUntil(() =>
        {
            // The condition also does the sampling: it records a height each time it is evaluated
            // and stops at the second load.
            heights.Add(logo.LocalPosition.Y);
            return p.Lobby.ProfileLoads == 2;
        }, 200, "the second profile load");
        rig.StepSeconds(0.5f);
        for (int i = 0; i < 25; i++)
        {
            rig.Step();
            heights.Add(logo.LocalPosition.Y);
        }
        Assert.Equal(2, p.Lobby.ProfileLoads);
        Assert.Contains(heights, y => y < end - 1f);
        Assert.Equal(end, logo.LocalPosition.Y, 2);
        Assert.Equal(weekly, p.Lobby.weeklyItems);
        Assert.Equal(2, p.Lobby.dailyItems.Count);
        Assert.Equal(2, p.Posts("getitemshopitems.php"));
        Assert.Equal(2, p.Posts("getplayerinfo.php"));
        Assert.True(p.Lobby.MainMenuCanvas!.ActiveSelf);
    }

    /// <summary>
    /// In the "transport" rows the wire refuses three connections and lets the fourth through. In
    /// the "version" rows the wire refuses nothing and the room server turns the client away, so
    /// one retry schedule is checked against two causes.
    /// </summary>
    [Theory]
    [InlineData("transport")]
    [InlineData("version")]
    public void A_failed_room_connection_is_shown_with_its_cause_and_tried_again_after_1_then_2_then_4_s(string failure)
    {
        using var rig = new LobbyRig();
        FlakyRoomTransport? wire = null;
        var p = rig.Add("ALICE", transport: t => wire = new FlakyRoomTransport(t, refusals: failure == "transport" ? 3 : 0));
        // An older build: the room server refuses its version text until the build is the right one.
        if (failure == "version") p.Lobby.Version = 2;
        // The number 2 set as Version reaches the room server as the text "2.0", and that text
        // appears in its refusal.
        string cause = failure == "transport" ? FlakyRoomTransport.Refusal : "version \"2.0\" does not match";

        // The attempts' times, and what the status line said in the last frame of each pause.
        var attempts = new List<double>();
        var shownBeforeRetry = new List<string>();
        // The loop steps by hand, because each attempt's time and the status text before it must
        // be read frame by frame. It gives up after 600 frames.
        for (int i = 0; i < 600 && !p.Lobby.MainMenuShown; i++)
        {
            // Read before the step: if the step makes a new attempt, this is still the text from
            // the last frame of the pause. The first attempt has no pause before it, so four
            // attempts leave three texts.
            string shown = p.Lobby.StatusShown ? p.Lobby.StatusText : "";
            rig.Step();
            if (p.Lobby.ConnectAttempts > attempts.Count)
            {
                attempts.Add(p.Client.Time.Time);
                if (attempts.Count > 1) shownBeforeRetry.Add(shown);
            }
            // Waits until the third attempt has been refused before correcting the version.
            // Changing it earlier could let that attempt succeed and lose the pause of 4 seconds.
            if (failure == "version" && attempts.Count == 3 && p.Room.Client.State == Rooms.ClientState.Disconnected) p.Lobby.Version = 1;
            // Lets a little real time pass per frame until the profile has arrived, so that the
            // loop does not use up its frames waiting for the answer.
            Thread.Sleep(p.Lobby.ProfileLoads == 0 ? 1 : 0);
        }
        rig.UntilMainMenu(p);
        Assert.Equal(4, attempts.Count);
        // Pairs each attempt with the next: attempts at 5, 6, 8 and 12 seconds give pauses of 1, 2
        // and 4. Rounding to one decimal absorbs the length of a frame.
        var pauses = attempts.Zip(attempts.Skip(1), (a, b) => b - a).ToArray();
        Assert.Equal(new[] { 1.0, 2.0, 4.0 }, pauses.Select(x => Math.Round(x, 1)));
        Assert.Equal(3, shownBeforeRetry.Count);
        Assert.All(shownBeforeRetry, text => Assert.Contains(cause, text));
        Assert.All(shownBeforeRetry, text => Assert.Contains("Trying again", text));
        Assert.Equal(3, p.Client.Log.Errors.Count(e => e.StartsWith("Cause: ") && e.Contains(cause)));
        if (wire != null) Assert.Equal(4, wire.Connects);
        Assert.True(p.Room.Client.IsConnected);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("escape")]
    public void Cancel_on_the_room_servers_trying_again_line_stops_the_retries_and_shows_the_menu_without_quitting(string how)
    {
        using var rig = new LobbyRig();
        FlakyRoomTransport? wire = null;
        var p = rig.Add("ALICE", transport: t => wire = new FlakyRoomTransport(t, refusals: 1000));
        rig.StepUntil(() => p.Lobby.roomRetryCancel is { ActiveSelf: true } && p.Lobby.StatusText.Contains("Trying again"), 600,
            "the trying-again line with its CANCEL");

        if (how == "click") p.Lobby.roomRetryCancel!.Get<UIButton>()!.Click();
        else p.Client.Input.Tap(Key.Escape);
        rig.UntilMainMenu(p);
        int connects = wire!.Connects;
        rig.StepSeconds(10f);

        Assert.Equal(connects, wire.Connects);
        Assert.Equal(NetworkConnect.RoomRetryCancelled, p.Lobby.StatusText);
        Assert.False(p.Lobby.roomRetryCancel!.ActiveSelf);
        Assert.False(p.Client.Screen.QuitRequested);
        Assert.DoesNotContain(p.Client.Scene.FindAll<UIText>(), t => t.IsActiveAndEnabled && t.Text == Stormdrop.Game.UI.QuitOnEscapeOrBack.Question);
    }

    /// <summary>
    /// The second row loses the connection during a search, when the menu has already changed; it
    /// must end in the same state as the first.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_room_connection_lost_in_the_main_menu_comes_back_and_the_menu_is_as_before(bool searching)
    {
        using var rig = new LobbyRig();
        FlakyRoomTransport? wire = null;
        var p = rig.Add("ALICE", transport: t => wire = new FlakyRoomTransport(t, refusals: 0));
        rig.UntilMainMenu();
        rig.Step(20);
        Assert.False(p.Lobby.StatusShown);
        if (searching)
        {
            rig.Play(p);
            rig.StepSeconds(1f);
        }

        wire!.Lose("the room server went away");
        // Two frames are enough for the lobby to notice the loss, and too short for the first
        // retry, so the status is seen while disconnected.
        rig.Step(2);
        Assert.False(p.Lobby.connectedToServer);
        Assert.False(p.Lobby.isInRoom);
        Assert.True(p.Lobby.StatusShown);
        Assert.Contains("the room server went away", p.Lobby.StatusText);

        // Covers the first retry, which comes after 1 second, so exactly two attempts are counted:
        // the original one and this one.
        rig.StepSeconds(1.5f);
        Assert.Equal(2, p.Lobby.ConnectAttempts);
        Assert.True(p.Lobby.connectedToServer);
        Assert.False(p.Lobby.StatusShown);
        Assert.True(p.Lobby.PlayMenuObject!.ActiveInHierarchy);
        Assert.False(p.Lobby.cancelMatchmaking!.ActiveSelf);
        Assert.True(p.Client.Scene.Find("ProfilePanel")!.ActiveInHierarchy);
        Assert.False(p.Lobby.Object.Get<Camera>()!.Blur);
        // A new search has to work after the reconnect, and the count of 1 shows that no trace of
        // the earlier player is left in the room.
        rig.Play(p);
        Assert.Equal("Waiting for players.. [1/20]", p.Lobby.StatusText);
    }

    [Fact]
    public void Play_while_the_room_connection_is_down_starts_the_lobby_again_which_connects_at_once()
    {
        using var rig = new LobbyRig();
        FlakyRoomTransport? wire = null;
        var p = rig.Add("ALICE", transport: t => wire = new FlakyRoomTransport(t, refusals: 0));
        rig.UntilMainMenu();
        // Kept for comparison, because p.Lobby gives a different object once the lobby has been
        // started again.
        var first = p.Lobby;
        wire!.Lose("the room server went away");
        rig.Step(2);

        p.Refs.PlayButton.Click();
        rig.Step();
        Assert.NotSame(first, p.Lobby);
        rig.Step();
        // The count belongs to the new lobby, so 1 is its first attempt, made within two frames
        // and without the 1 second pause that a retry would have.
        Assert.Equal(1, p.Lobby.ConnectAttempts);
        Assert.True(p.Room.Client.IsConnected);
        rig.UntilMainMenu(p);
        // The Play click only restarted the lobby and opened no room. The two profile posts are
        // one for each lobby.
        Assert.Equal(0, rig.Rooms.Hub.RoomCount);
        Assert.Equal(2, p.Posts("getplayerinfo.php"));
        // The earlier lobby's retry is gone with it: nothing connects twice.
        rig.StepSeconds(3f);
        // Three seconds would outlast the old lobby's pause of 1 second. The wire counts across
        // both lobbies, so 2 means one connect each.
        Assert.Equal(2, wire.Connects);
    }

    /// <summary>
    /// Only "0" creates the account. A refused sign-up must leave no stored name and start no room
    /// connection.
    /// </summary>
    [Theory]
    [InlineData("0", true, "")]
    [InlineData(null, false, FormAnswers.Unreachable)]
    [InlineData("2", false, FormAnswers.BadSignUp)]
    public void A_sign_up_either_opens_the_lobby_for_the_new_name_or_keeps_its_form_with_the_reason(string? answer, bool created, string reason)
    {
        using var rig = new LobbyRig();
        var p = rig.Add(user: "");
        if (answer is null) p.Http.Fail("signup.php", "connection refused");
        else p.Http.Answer("signup.php", answer);
        p.Http.Answer("getplayerinfo.php", LobbyPlayer.Profile("CAROL"));
        rig.Step();
        p.Refs.ShowSignUp.Click();
        rig.Step();
        p.Lobby.username_signup!.Text = "carol";
        p.Lobby.password_signup!.Text = "pw";
        p.Lobby.email_signup!.Text = "c@example.org";
        p.Refs.SignUpButton.Click();
        // The form stays up while the request runs.
        rig.Step();
        // The sign-in form, by contrast, is hidden as soon as its button is clicked.
        Assert.True(p.Lobby.signUp!.ActiveSelf);

        if (created)
        {
            rig.UntilMainMenu(p);
            Assert.Equal("CAROL", p.Client.Prefs.GetString(PreferenceKeys.Username));
            Assert.False(p.Lobby.signUp.ActiveSelf);
            Assert.False(p.Lobby.signIn!.ActiveSelf);
            Assert.Equal("CAROL", p.Room.Client.NickName);
            return;
        }
        // Waits for the request as well as the reason, so the text checked below is the answer to
        // this sign-up.
        rig.StepUntil(() => p.Posts("signup.php") == 1 && p.Lobby.signUpReason!.Object.ActiveSelf, 100, "the refusal");
        Assert.Equal(reason, p.Lobby.signUpReason!.Text);
        Assert.True(p.Lobby.signUp.ActiveInHierarchy);
        Assert.False(p.Client.Prefs.HasKey(PreferenceKeys.Username));
        Assert.Equal(0, p.Lobby.ConnectAttempts);
    }

    /// <summary>
    /// An empty answer counts as a failed reset, although it counts as success for a sign-in. When
    /// the request itself fails there is no answer to show, and neither panel opens.
    /// </summary>
    [Theory]
    [InlineData("0", "PasswordSuccess")]
    [InlineData("1", "PasswordFailed")]
    [InlineData("", "PasswordFailed")]
    [InlineData(null, null)]
    public void A_password_reset_shows_its_outcome(string? answer, string? panel)
    {
        using var rig = new LobbyRig();
        var p = rig.Add(user: "");
        if (answer is null) p.Http.Fail("findphpini.php", "connection refused");
        else p.Http.Answer("findphpini.php", answer);
        rig.Step();
        p.Refs.ShowReset.Click();
        rig.Step();
        Assert.True(p.Lobby.usernameoremail!.IsFocused);
        Type(rig, p, "a@b.c");
        Tap(rig, p, Key.Enter);
        rig.StepUntil(() => p.Posts("findphpini.php") == 1, 100, "the reset request");
        // The wait above ends when the request is sent, so the answer needs more frames. In the
        // row without an answer this also gives a wrong panel time to appear.
        rig.StepSeconds(0.5f);
        Assert.Equal("usernameoremail=a%40b.c", p.Http.To("findphpini.php").Single().Form);
        Assert.Equal(panel == "PasswordSuccess", p.Lobby.passwordSuccess!.ActiveSelf);
        Assert.Equal(panel == "PasswordFailed", p.Lobby.passwordFailed!.ActiveSelf);
    }

    [Fact]
    public void A_failed_profile_load_shows_the_connection_panel_counting_down_to_a_retry_that_cancel_stops()
    {
        using var rig = new LobbyRig();
        var p = rig.Add("ALICE");
        p.Http.Fail("getplayerinfo.php", "connection refused");
        rig.StepUntil(() => p.Lobby.connection!.ActiveSelf, 100, "the connection panel");
        var texts = p.Lobby.connection!.GetAllInChildren<UIText>(includeInactive: true).ToList();
        Assert.Equal(NetworkConnect.CouldNotConnect + " Trying again in 1 s.", texts[1].Text);
        Assert.False(p.Lobby.MainMenuShown);
        Assert.Equal(1, p.Posts("getplayerinfo.php"));

        // TRY AGAIN comes by itself after 1 s, then after 2 s: the panel of the reloaded lobby counts the longer pause.
        rig.StepSeconds(1.5f);
        Assert.Equal(2, p.Posts("getplayerinfo.php"));
        rig.StepUntil(() => p.Lobby.connection!.ActiveSelf, 100, "the connection panel again");
        var again = p.Lobby.connection!.GetAllInChildren<UIText>(includeInactive: true).ToList();
        Assert.Equal(NetworkConnect.CouldNotConnect + " Trying again in 2 s.", again[1].Text);

        // CANCEL stops the countdown: nothing more is sent until TRY AGAIN is pressed.
        p.Lobby.connection.GetAllInChildren<UIButton>().Single(b => b.Object.Name == "CancelRetry").Click();
        rig.StepSeconds(10f);
        Assert.Equal(2, p.Posts("getplayerinfo.php"));
        Assert.Contains(ConnectionRetryCountdown.Cancelled, again[1].Text);
        Assert.False(p.Lobby.MainMenuShown);
    }
}
