/*
 * Builds the node trees of the login scene's panels and connects them to the classes that run
 * them. A typical builder creates its widgets, hands them to Panel for the frame and title, lets
 * Stack set their heights on the panel, then adds the panel's component and fills its fields with
 * the finished widgets. Build receives the returned nodes and passes them to Place, which hides
 * them and puts them on the canvas. UpdatePanel instead attaches and hides its own tree and puts
 * its component on the canvas. The object names are looked up by the phone layout, so renaming a
 * node here can break it there.
 */
using Velmora.Client.Ui;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using static Velmora.Engine.Widgets.WidgetTree;

namespace Velmora.Client.Startup;

public static partial class AuthScene
{
    /// <summary>
    /// The ! only quiets the compiler. Given a node without the component, this returns null, which
    /// would then be stored in the panel's field; Btn and Words behave alike.
    /// </summary>
    static TextField Field(Node node) => node.Get<TextField>()!;

    static Button Btn(Node node) => node.Get<Button>()!;

    static TextLabel Words(Node node) => node.Get<TextLabel>()!;

    /// <summary>
    /// Sized leaves every widget at y 0, so the panel is unreadable until Stack has run. Stack
    /// keeps each node's x and size and replaces only its y.
    /// </summary>
    static Node Welcome()
    {
        const float h = 440;
        var start = Theme.Button("Start A New Nation", "Start A New Nation", null, primary: true).Sized(0, 380, 70);
        var login = Theme.Button("Log In", "Log In", null).Sized(0, 380, 70);
        var language = Hint("LanguageText", "Language", 300);
        var select = Theme.Dropdown("LanguageSelect", 340, 44);
        select.Get<Dropdown>()!.AddOptions(["English"]);
        select.Get<Dropdown>()!.RefreshShownValue();
        // Hidden but still given a row below, so the space is already there when the notice is
        // shown and nothing else has to move.
        var notice = Theme.Label("Caption", "", 19, Theme.PaleGold).Sized(0, 440, 40).Hidden();
        var panel = Panel("Welcome Panel", "WelcomeText", "Velmora", h, start, login, language, select, notice);
        // Stack moves nodes but does not resize them, so each row's height repeats the height
        // given to its node above. The second number is the row's weight in sharing the free
        // height: the rows take 252 of the 440, and what the banner and foot leave of the rest is
        // divided by weight.
        Stack(h, Row(70, 1, start), Row(70, 0.5f, login), Row(28, 0.8f, language), Row(44, 0.1f, select), Row(40, 0.3f, notice));
        var welcome = panel.Add<WelcomePanel>();
        welcome.startNewNationButton = Btn(start);
        welcome.loginButton = Btn(login);
        welcome.languageDropdown = select.Get<Dropdown>();
        welcome.notificationText = Words(notice);
        return panel;
    }

    static Node NewPlayer()
    {
        const float h = 620;
        // Takes no row in Stack, so it keeps this place near the top right corner: x 260 - 40 =
        // 220 and y 310 - 36 = 274 from the panel's centre. AuthManager.Instance is read at the
        // click, not while the scene is being built.
        var exit = Theme.CloseButton("ExitButton", () => AuthManager.Instance?.GoToWelcome()).At(PanelWidth / 2 - 40, h / 2 - 36, 44, 44);
        var intro = Text("NameAndServer", "Choose a name and a world", 21, Theme.Parchment, 470, 28);
        // The limits are written out in this text, while the field below takes its own from
        // CreateAccountPanel.UsernameLimit. A change to that constant needs this hint changed by
        // hand.
        var nameHint = Hint("Name Select Text", "Username (3 to 16 letters)");
        var user = Theme.TextField("UsernameField", "Your name in the game", limit: CreateAccountPanel.UsernameLimit).Sized(0, 390, 40);
        var emailHint = Hint("enteremail", "Email address");
        var email = Theme.TextField("CreateEmail", "you@example.com").Sized(0, 390, 40);
        var confirmHint = Hint("confirmemail", "Confirm email address");
        var confirm = Theme.TextField("ConfirmEmail", "The same address again").Sized(0, 390, 40);
        var promoHint = Hint("promoCode", "Patron or promo code (optional)");
        var promo = Theme.TextField("Patron or Promo Code", "Optional").Sized(0, 390, 40);
        var worldHint = Hint("Choose a Server", "Choose a world", 390);
        // No options are added here; CreateAccountPanel gets the empty dropdown through
        // serverDropdown.
        var world = Theme.Dropdown("ServerDropDown", 360, 40);
        var error = Status("Error message", 22);
        var loading = Loading("Loading");
        var next = Theme.Button("NextButton", "Next", null, primary: true).Sized(0, 250, 50);
        var panel = Panel("New Player Panel", "New Player", "New Player", h, exit, intro, nameHint, user, emailHint, email, confirmHint, confirm,
            promoHint, promo, worldHint, world, error, loading, next);
        // Each hint is followed by its field with weight 0, so the two stay together and the free
        // height goes between the pairs. The error and loading labels share one row and so lie on
        // top of each other: the error starts empty and the loading label starts hidden.
        Stack(h, Row(28, 0.6f, intro), Row(22, 1, nameHint), Row(40, 0, user), Row(22, 0.7f, emailHint), Row(40, 0, email),
            Row(22, 0.7f, confirmHint), Row(40, 0, confirm), Row(22, 0.7f, promoHint), Row(40, 0, promo), Row(22, 0.7f, worldHint),
            Row(40, 0, world), Row(22, 0.5f, error, loading), Row(50, 0.4f, next));
        var c = panel.Add<CreateAccountPanel>();
        c.usernameField = Field(user);
        c.emailField = Field(email);
        c.emailConfirmField = Field(confirm);
        c.patronCodeField = Field(promo);
        c.serverDropdown = world.Get<Dropdown>();
        c.nextButton = Btn(next);
        c.closeButton = Btn(exit);
        c.errorText = Words(error);
        c.loadingIndicator = loading;
        return panel;
    }

    /// <summary>A field with its caption above it, the caption a child of the field as the phone layout expects.</summary>
    static Node Captioned(Node field, string labelName, string caption)
    {
        // For a field 46 high the top edge is 23 above its centre. The caption, 26 high and
        // centred at 36, covers 23 to 49 and so rests exactly on that edge. A field of another
        // height would need another offset.
        var label = Theme.Label(labelName, caption, 19, Theme.DimText, HorizontalAlign.Left).At(0, 36, 390, 26);
        // Returns the field, not the caption, so callers can still pass the result to Field or
        // take its Dropdown.
        return field.Children(label);
    }

    static Node Login()
    {
        const float h = 540;
        var close = Theme.CloseButton("CloseButton", () => { }).At(PanelWidth / 2 - 40, h / 2 - 36, 44, 44);
        var user = Captioned(Theme.TextField("UsernameInput", "Username").Sized(0, 390, 46), "UsernameTextLabel", "Username");
        var pass = Captioned(Theme.TextField("PasswordInput", "Password", password: true).Sized(0, 390, 46), "PasswordLabel", "Password");
        // A label made to act as a link. Its right edge, 65 + 130 = 195, meets the right edge of
        // the fields, which are 390 wide.
        var forgot = Theme.Label("ForgotYourPassword", "<u>Forgot your password?</u>", 18, Theme.Gold, HorizontalAlign.Right).At(65, 0, 260, 32);
        var forgotButton = forgot.Add<Button>();
        // The label is the only graphic on this node, so it must accept pointer hits itself for
        // the Button to be clicked.
        forgot.Get<TextLabel>()!.RaycastTarget = true;
        var world = Captioned(Theme.Dropdown("ServerDropdown", 390, 46), "Server", "World");
        var error = Status("Error Text");
        var loading = Loading("Loading Indicator");
        var done = Theme.Button("Donebutton", "Log In", null, primary: true).Sized(0, 250, 56);
        var panel = Panel("Login Panel", "LoginText", "Log In", h, close, user, pass, forgot, world, error, loading, done);
        // The empty rows of 26 hold the space for the captions, which are children of the fields
        // and so are not placed by Stack. Each is followed by its field with weight 0; without the
        // empty row a caption would run into whatever stands above it.
        Stack(h, Row(26, 1), Row(46, 0, user), Row(26, 1), Row(46, 0, pass), Row(32, 0.3f, forgot), Row(26, 0.5f), Row(46, 0, world),
            Row(26, 0.5f, error, loading), Row(56, 0.5f, done));
        var l = panel.Add<LoginPanel>();
        l.usernameField = Field(user);
        l.passwordField = Field(pass);
        l.serverDropdown = world.Get<Dropdown>();
        l.doneButton = Btn(done);
        l.closeButton = Btn(close);
        l.forgotPasswordButton = forgotButton;
        l.errorText = Words(error);
        l.loadingIndicator = loading;
        return panel;
    }

    /// <summary>
    /// Must be built after the login panel, because its component copies that panel's close button;
    /// this is why no close button is made here.
    /// </summary>
    internal static Node NationCreate()
    {
        const float h = 560;
        var inspire = Text("InspiringMEssage", "Every empire began with a name.", 21, Theme.DimText, 470, 30);
        var nameText = Text("NationNameText", "Nation name", 22, Theme.Parchment, 470, 30);
        var name = Theme.TextField("InputField (Legacy)", "The name of your nation").Sized(0, 400, 46);
        var colourText = Text("ColorText", "Nation colour", 22, Theme.Parchment, 470, 30);
        var swatches = Swatches(out var buttons);
        var error = Status("Error", 24);
        var loading = Loading("Loading...");
        var enter = Theme.Button("Enter World", "Enter World", null, primary: true).Sized(0, 270, 56);
        var panel = Panel("Nation Create Panel", "Text (Legacy)", "New Nation", h, inspire, nameText, name, colourText, swatches, error, loading, enter);
        // The row height for the swatches is computed from the same constants as their container,
        // 3 * 34 = 102, so a change to the grid carries through to the layout.
        Stack(h, Row(30, 1, inspire), Row(30, 0.8f, nameText), Row(46, 0.2f, name), Row(30, 1, colourText), Row(SwatchRows * SwatchStep, 0.2f, swatches),
            Row(24, 0.2f, error, loading), Row(56, 0.4f, enter));
        var n = panel.Add<NationCreatePanel>();
        n.nationNameField = Field(name);
        n.swatchButtons = buttons;
        n.enterGameButton = Btn(enter);
        n.errorText = Words(error);
        n.loadingIndicator = loading;
        return panel;
    }

    /// <summary>
    /// The thirty colours in three rows of ten. The phone layout shows the container at 1.2 times its size: ten
    /// columns stay well inside the panel there, and the swatches are large enough for a finger.
    /// </summary>
    const int SwatchColumns = 10, SwatchRows = 3;
    /// <summary>
    /// Distance from one swatch centre to the next. Swatches are 28 wide, which leaves 6 between
    /// them and makes the container 340 by 102.
    /// </summary>
    const float SwatchStep = 34;

    /// <summary>
    /// Hands back the buttons in the order of NationCreatePanel.NationColors, so that buttons[i]
    /// belongs to colour i. The colours themselves are not applied here.
    /// </summary>
    static Node Swatches(out Button[] buttons)
    {
        const int columns = SwatchColumns, rows = SwatchRows;
        const float size = 28, step = SwatchStep;
        var container = Widget("SwatchContainer").Sized(0, columns * step, rows * step);
        buttons = new Button[NationCreatePanel.NationColors.Length];
        // The number of swatches follows the colour table, but the grid size does not. A
        // thirty-first colour would land in row 3 at y -68, below the container, whose lower edge
        // is at -51.
        for (int i = 0; i < buttons.Length; i++)
        {
            int col = i % columns, row = i / columns;
            // The inner fill is inset by 3 on each side so the outer image shows as a border. It
            // ignores the pointer, leaving clicks to the outer image that the button uses as its
            // target. Positions count from the container's centre: the first swatch is at (-153,
            // 34) and the last at (153, -34). Dividing by 2f matters, since whole-number division
            // would turn 4.5 columns into 4 and push the grid off centre.
            var swatch = Widget($"Swatch {i + 1}",
                    Widget("Fill").Fill(3, 3, 3, 3).With<Image>(img =>
                    {
                        img.Sprite = Theme.Art("SwatchFill");
                        img.RaycastTarget = false;
                    }))
                .With<Image>(img =>
                {
                    img.Sprite = Theme.Art("Swatch");
                    if (img.Sprite == null) img.Color = Theme.Gold;
                })
                .At((col - (columns - 1) / 2f) * step, ((rows - 1) / 2f - row) * step, size, size);
            var button = swatch.Add<Button>();
            button.TargetGraphic = swatch.Get<Image>();
            container.Children(swatch);
            buttons[i] = button;
        }
        return container;
    }

    static Node Limbo()
    {
        const float h = 430;
        var message = Theme.Label("No Nation Text", "You have no nation at the moment. Found a new one, join another, or return to one you led.", 24)
            .Sized(0, 440, 130);
        // Create and Join stand side by side: 222 wide at x -116 and 116, they leave a gap of 10
        // in the middle. They can share one row below because Stack keeps each node's x.
        var create = Theme.Button("Button", "Create", null, primary: true).At(-116, 0, 222, 58);
        var join = Theme.Button("Button (1)", "Join", null).At(116, 0, 222, 58);
        var logout = Theme.Button("Button (2)", "Log Out", null).Sized(0, 240, 58);
        var panel = Panel("Limbo Panel", "No Nation", "No Nation", h, message, create, join, logout);
        Stack(h, Row(130, 1, message), Row(58, 1, create, join), Row(58, 0.4f, logout));
        var l = panel.Add<LimboPanel>();
        l.createNationButton = Btn(create);
        l.joinNationButton = Btn(join);
        l.logoutButton = Btn(logout);
        return panel;
    }

    static Node JoinNation()
    {
        const float h = 450;
        var back = Theme.CloseButton("Button (1)", () => { }).At(PanelWidth / 2 - 40, h / 2 - 36, 44, 44);
        var nameText = Text("Nation Name", "Nation name", 22, Theme.Parchment, 380, 32);
        var name = Theme.TextField("NationNameInput", "The nation to join").Sized(0, 370, 46);
        var passText = Text("Password To Join", "Password to join", 22, Theme.Parchment, 380, 32);
        var pass = Theme.TextField("InputPassword", "Only if the nation has one", password: true).Sized(0, 370, 46);
        // Made directly rather than with Status, because it needs the pale gold colour instead of
        // the error red, and a height of 40 to match its row.
        var status = Theme.Label("error text", "", 19, Theme.PaleGold).Sized(0, 440, 40);
        var join = Theme.Button("Button", "Join", null, primary: true).Sized(0, 270, 58);
        var panel = Panel("Join Nation Panel", "Join Nation Title", "Join a Nation", h, back, nameText, name, passText, pass, status, join);
        Stack(h, Row(32, 1, nameText), Row(46, 0, name), Row(32, 0.6f, passText), Row(46, 0, pass), Row(40, 0.4f, status), Row(58, 0.4f, join));
        var j = panel.Add<AuthJoinNationPanel>();
        j.nationNameInput = Field(name);
        j.passwordInput = Field(pass);
        j.joinButton = Btn(join);
        j.backButton = Btn(back);
        j.statusText = Words(status);
        return panel;
    }

    /// <summary>
    /// Both steps are built into the same panel and occupy the same places. ForgotPasswordPanel
    /// gets the two containers as step1 and step2, so that one can be shown without the other.
    /// </summary>
    internal static Node ForgotPassword()
    {
        const float h = 430;
        var back = Theme.CloseButton("Button (1)", () => { }).At(PanelWidth / 2 - 40, h / 2 - 36, 44, 44);
        var caption1 = Text("Caption", "Enter your username and we will email you a code.", 20, Theme.Parchment, 420, 36);
        // A caption that takes two lines (as on a phone, in its larger font) grows upwards into the free space
        // above it, not down into the field below it.
        caption1.Get<TextLabel>()!.VerticalAlignment = VerticalAlign.Bottom;
        var user = Theme.TextField("NationNameInput", "Username").Sized(0, 370, 46);
        var send = Theme.Button("Button (2)", "Send Code", null, primary: true).Sized(0, 270, 58);
        var caption2 = Text("Caption (1)", "Enter the code from your email.", 20, Theme.Parchment, 420, 36);
        caption2.Get<TextLabel>()!.VerticalAlignment = VerticalAlign.Bottom;
        var code = Theme.TextField("InputPassword", "Reset code").Sized(0, 370, 46);
        var verify = Theme.Button("Button", "Verify", null, primary: true).Sized(0, 270, 58);
        var status = Theme.Label("error text", "", 19, Theme.GoodGreen).Sized(0, 440, 50);
        var loading = Loading("Loading Indicator");
        // Both containers fill the panel, so their centre is the panel's centre. The positions
        // from Stack therefore hold for the widgets inside them just as for direct children of the
        // panel.
        var step1 = Widget("Step1", caption1, user, send).Fill();
        var step2 = Widget("Step2", caption2, code, verify).Fill();
        var panel = Panel("Forgot Password Panel", "ForgotPasswordPanel", "Lost Password", h, back, step1, step2, status, loading);
        // Each row pairs a widget of step 1 with its counterpart in step 2, which keeps the layout
        // unchanged when the steps switch.
        Stack(h, Row(36, 1, caption1, caption2), Row(46, 0.2f, user, code), Row(58, 1, send, verify), Row(50, 0.5f, status));
        // Puts the loading label exactly where the status line is. This has to follow Stack, which
        // has only just given the status line its final y.
        loading.Rect().Anchoring = status.Rect().Anchoring;
        var f = panel.Add<ForgotPasswordPanel>();
        f.step1 = step1;
        f.usernameField = Field(user);
        f.sendCodeButton = Btn(send);
        f.step2 = step2;
        f.codeField = Field(code);
        f.verifyButton = Btn(verify);
        f.backButton = Btn(back);
        f.statusText = Words(status);
        f.loadingIndicator = loading;
        return panel;
    }

    /// <summary>
    /// The shade precedes the heading so that the text lies over it. No component is added:
    /// AuthManager holds this node directly as loadingPanel.
    /// </summary>
    static Node LoadingPanel() =>
        Widget("Loading Panel", Block("Shade", new Color(0.05f, 0.05f, 0.12f, 0.9f)).Fill(),
                Theme.Heading("Text", AuthManager.LoadingMapText, 40).At(0, 0, 800, 60))
            .Fill();

    /// <summary>The version gate's panel: a title, a status line, a progress bar and the one button, over the poster.</summary>
    static void UpdatePanel(Node canvas)
    {
        // These positions are fixed, without Stack. The status line ends at y -48, the bar covers
        // -58 to -102 and the button starts at -132, so a taller status line would soon reach the
        // bar.
        var title = Theme.Heading("Title", "", 40).At(0, 200, 700, 60);
        var status = Theme.Label("Status", "", 26).At(0, 0, 900, 96);
        var bar = Widget("Progress",
                Widget("Background").Fill().With<Image>(i => i.Color = new Color(0.05f, 0.04f, 0.04f, 0.92f)),
                Widget("Fill Area", Widget("Fill").Fill().With<Image>(i => i.Color = new Color(0.25f, 0.72f, 0.22f))).Fill())
            .At(0, -80, 520, 44);
        var slider = bar.Add<Slider>();
        // The path follows the node names given just above; renaming either node breaks the
        // lookup.
        slider.FillRect = bar.Find("Fill Area/Fill")!.Rect();
        slider.Interactable = false;
        var retry = Theme.Button("Retry", "Retry", null, primary: true).At(0, -160, 240, 56);
        var panel = Widget("Update Panel", title, status, bar, retry).Fill().With<Image>(i => i.Color = Theme.Ink);
        panel.SetParent(canvas, false);
        panel.SetActive(false);
        // Hidden separately from the panel, so showing the panel brings up only the title and
        // status until the bar or the button is switched on too.
        bar.SetActive(false);
        retry.SetActive(false);
        // Sits on the canvas, which stays active, and not on the panel, which was just hidden: a
        // component on a hidden node does not start, and this one has to run to show the panel.
        var gate = canvas.Add<VersionChecker>();
        gate.updatePanel = panel;
        gate.titleText = Words(title);
        gate.statusText = Words(status);
        gate.progressBar = slider;
        gate.retryButton = Btn(retry);
        // Connected last because the handler belongs to the gate, which did not exist when the
        // button was made with a null action.
        Btn(retry).OnClick.AddListener(gate.OnRetryClicked);
    }
}
