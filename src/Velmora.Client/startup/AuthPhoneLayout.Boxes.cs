/*
 * Holds the phone layout of each login panel as a list of rows with heights, weights and font
 * sizes. Lay picks the method for the panel's box each time the orientation changes. Each method
 * begins with Resize, because Title, KeepAtTop and Stack compute from the height it sets, and then
 * stacks its rows from top to bottom. Paths are object names in the scene and must match them
 * exactly; a part that is not found is passed over and its row stays empty.
 */
namespace Velmora.Client.Startup;

public sealed partial class AuthPhoneLayout
{
    /// <summary>
    /// Runs again at every turn of the screen, so the methods below set absolute values and may be
    /// repeated without drift.
    /// </summary>
    void Lay(bool upright)
    {
        switch (box)
        {
            case Box.Welcome: Welcome(upright); break;
            case Box.NewPlayer: NewPlayer(upright); break;
            case Box.Login: Login(upright); break;
            case Box.NationCreate: NationCreate(upright); break;
            case Box.Limbo: Limbo(upright); break;
            case Box.JoinNation: JoinNation(upright); break;
            case Box.ForgotPassword: ForgotPassword(upright); break;
        }
    }

    void Welcome(bool upright)
    {
        Resize(upright ? 520 : 440);
        Title("WelcomeText", 33);
        // Stack calls the row's callback before it returns, so this holds the row's centre by the
        // time the selector is placed below.
        float language = 0;
        Stack(One("Start A New Nation", 380, 78, 1, 25),
            One("Log In", 380, 78, 0.5f, 25),
            new Row(28, 0.8f, y => Message("LanguageText", y, 300, 28, 22)),
            Remember(44, 0.1f, y => language = y),
            One("Caption", 440, 40, 0.3f, 19));
        var select = Part("LanguageSelect");
        // The selector is placed outside the stack but uses the 44 high row reserved for it there.
        Put(select, 0, language, 340, 44);
        SetFont(select, 20);
        DropList("LanguageSelect", 20);
    }

    void NewPlayer(bool upright)
    {
        Resize(upright ? 660 : 545);
        Title("New Player", 30);
        KeepAtTop("ExitButton");
        Stack(One("NameAndServer", 470, 28, 0.6f, 21),
            Centred("Name Select Text", 440, 22, 1, 18),
            Field("UsernameField", 390, 38, 0, 19),
            Centred("enteremail", 440, 22, 0.7f, 18),
            Field("CreateEmail", 390, 38, 0, 19),
            Centred("confirmemail", 440, 22, 0.7f, 18),
            Field("ConfirmEmail", 390, 38, 0, 19),
            Centred("promoCode", 440, 22, 0.7f, 18),
            Field("Patron or Promo Code", 390, 38, 0, 19),
            Centred("Choose a Server", 390, 22, 0.7f, 18),
            Field("ServerDropDown", 360, 38, 0, 19),
            new Row(22, 0.5f, y =>
            {
                // Both texts share one row and lie on the same spot, so showing either moves
                // nothing else.
                Message("Error message", y, 440, 22, 17);
                Message("Loading", y, 440, 22, 17);
            }),
            One("NextButton", 250, 50, 0.4f, 23));
        DropList("ServerDropDown", 19);
    }

    void Login(bool upright)
    {
        // The rows add up to 342 in height and 3.8 in weight, so the free space is cut into 4.8
        // shares. Turning from 610 to 505 takes 105 away, about 22 from each share, while the rows
        // keep their heights as long as free space is left.
        Resize(upright ? 610 : 505);
        Title("LoginText", 30);
        KeepAtTop("CloseButton");
        // Filled by the Remember rows. Labels sit inside their fields, so a label's place can be
        // worked out only after its field has been put.
        float userLabel = 0, user = 0, passLabel = 0, pass = 0, worldLabel = 0, world = 0;
        Stack(Remember(30, 1, y => userLabel = y),
            Remember(46, 0, y => user = y),
            Remember(30, 1, y => passLabel = y),
            Remember(46, 0, y => pass = y),
            One("ForgotYourPassword", 260, 32, 0.3f, 18, x: 65),
            Remember(30, 0.5f, y => worldLabel = y),
            Remember(46, 0, y => world = y),
            new Row(26, 0.5f, y =>
            {
                Message("Error Text", y, 440, 26, 18);
                Message("Loading Indicator", y, 440, 26, 18);
            }),
            One("Donebutton", 250, 56, 0.5f, 24));
        // The fields go first: Label below reads their new positions.
        foreach (var (path, y) in new[] { ("UsernameInput", user), ("PasswordInput", pass), ("ServerDropdown", world) })
        {
            var e = Part(path);
            Put(e, 0, y, 390, 46);
            SetFont(e, 21);
        }
        Label("UsernameInput/UsernameTextLabel", "UsernameInput", userLabel, 23);
        Label("PasswordInput/PasswordLabel", "PasswordInput", passLabel, 23);
        Label("ServerDropdown/Server", "ServerDropdown", worldLabel, 23);
        DropList("ServerDropdown", 20);
    }

    void NationCreate(bool upright)
    {
        Resize(upright ? 590 : 505);
        Title("Text (Legacy)", 30);
        KeepAtTop("BackButton");
        Stack(Centred("InspiringMEssage", 470, 30, 1, 21),
            Centred("NationNameText", 470, 30, 0.8f, 22),
            Field("InputField (Legacy)", 400, 46, 0.2f, 21),
            Centred("ColorText", 470, 30, 1, 22),
            new Row(144, 0.2f, y =>
            {
                // The container is only moved and scaled, not resized. The scale is set, not
                // multiplied, so repeated layouts do not make it grow.
                if (Part("SwatchContainer") is not { } swatches) return;
                swatches.Anchoring = swatches.Anchoring with { AnchoredPosition = new(0, y) };
                swatches.LocalScale = new Vector3(1.2f, 1.2f, 1);
            }),
            new Row(24, 0.2f, y =>
            {
                Message("Error", y, 440, 24, 18);
                Message("Loading...", y, 440, 24, 18);
            }),
            One("Enter World", 270, 56, 0.4f, 23));
    }

    void Limbo(bool upright)
    {
        Resize(upright ? 520 : 430);
        Title("No Nation", 30);
        Stack(One("No Nation Text", 440, 130, 1, 26),
            new Row(58, 1, y =>
            {
                // Two buttons side by side in one row: centres at -116 and 116 with a width of 222
                // leave a gap of 10 between them.
                var a = Part("Button");
                var b = Part("Button (1)");
                Put(a, -116, y, 222, 58);
                Put(b, 116, y, 222, 58);
                SetFont(a, 20);
                SetFont(b, 20);
            }),
            One("Button (2)", 240, 58, 0.4f, 22));
    }

    void JoinNation(bool upright)
    {
        // The texts above the fields are rows of their own here, and a field's weight of 0 sets it
        // directly under its text.
        Resize(upright ? 540 : 450);
        Title("Join Nation Title", 30);
        KeepAtTop("Button (1)");
        Stack(One("Nation Name", 380, 32, 1, 25),
            Field("NationNameInput", 370, 46, 0, 21),
            One("Password To Join", 380, 32, 0.6f, 25),
            Field("InputPassword", 370, 46, 0, 21),
            One("error text", 440, 40, 0.4f, 19),
            One("Button", 270, 58, 0.4f, 23));
    }

    void ForgotPassword(bool upright)
    {
        Resize(upright ? 500 : 430);
        Title("ForgotPasswordPanel", 28);
        KeepAtTop("Button (1)");
        // The parts of Step1 and Step2 are laid on the same places, so going from one step to the
        // other does not shift the panel.
        Stack(new Row(36, 1, y =>
            {
                InGroup("Step1/Caption", 0, y, 380, 36, 25);
                InGroup("Step2/Caption (1)", 0, y, 380, 36, 25);
            }),
            new Row(46, 0.2f, y =>
            {
                InGroup("Step1/NationNameInput", 0, y, 370, 46, 21);
                InGroup("Step2/InputPassword", 0, y, 370, 46, 21);
            }),
            new Row(58, 1, y =>
            {
                InGroup("Step1/Button (2)", 0, y, 270, 58, 23);
                InGroup("Step2/Button", 0, y, 270, 58, 23);
            }),
            One("error text", 440, 50, 0.5f, 19));
    }
}
