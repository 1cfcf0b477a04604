/*
 * Assembles the login screen's objects and hands them to a Login component, which runs the account
 * requests. Build loads the settings, lays out title, tabs, card and forms through SceneKit, and
 * only then creates Login and fills its fields. From there control runs through events: a tab
 * press calls Login.ShowForm, and FormShown comes back to recolour the tabs through Mark. Form and
 * Field give the three forms the same frame and inputs. The groups and the FormShown handler must
 * be in place before Login.Start runs, since it relies on both.
 */
using System.Numerics;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Localization;
using Lingmu.Game.Scenes;
using Lingmu.Game.Settings;

namespace Lingmu.Game.Accounts;

/// <summary>The first scene: title, the three account forms and the line that tells the player how a request went.</summary>
public static class LoginSceneBuilder
{
    /// <summary>
    /// Shared by inputs and submit buttons; in a 620-wide form it leaves 50 on each side.
    /// </summary>
    private const float FieldWidth = 520f;
    /// <summary>
    /// Fields centred at -110 and 0 with this height leave a gap of 30 between them (-70 to -40).
    /// </summary>
    private const float FieldHeight = 80f;

    public static void Build(Scene scene)
    {
        // The title screen already honours the last player's settings; the game scene reads them again for whoever logs in.
        scene.Host.Services.Get<PlayerSettings>(nameof(LoginSceneBuilder)).Load(scene.Host);
        AudioSceneBuilder.Build(scene);
        SceneKit.Panel(scene, null, "Background", new Vector2(360, 640), new Vector2(SceneKit.CanvasWidth, SceneKit.CanvasHeight), Palette.Paper, art: ArtKeys.Panel);
        SceneKit.Text(scene, null, "Title", new Vector2(360, 250), new Vector2(600, 160), "login.title", 120f, Palette.Ink);
        SceneKit.Text(scene, null, "Subtitle", new Vector2(360, 355), new Vector2(600, 60), "login.subtitle", 34f, Palette.InkSoft);

        var tabs = SceneKit.Node(scene, null, "FormTabs", new Vector2(360, 470), new Vector2(660, 80));
        // Centres 215 apart and a width of 200 leave 15 between tabs. This one starts in the shown
        // colour because the log-in form is the one Login.Start opens; Mark recolours the tabs
        // from then on.
        var showLogin = SceneKit.Button(scene, tabs, "ShowLogin", new Vector2(-215, 0), new Vector2(200, 72), "login.tab.login", Palette.Jade, 30f);
        var showRegister = SceneKit.Button(scene, tabs, "ShowRegister", new Vector2(0, 0), new Vector2(200, 72), "login.tab.register", Palette.InkSoft, 30f);
        var showReset = SceneKit.Button(scene, tabs, "ShowReset", new Vector2(215, 0), new Vector2(200, 72), "login.tab.reset", Palette.InkSoft, 30f);

        // Parent of none of the forms, so the card stays on screen while Login hides them all for
        // the session check.
        var card = SceneKit.Panel(scene, null, "FormCard", new Vector2(360, 790), new Vector2(620, 520), Palette.PaperDark.WithAlpha(0.94f), 28f);
        card.RaycastTarget = false;

        var loginForm = Form(scene, "LoginForm", "login.heading");
        var loginGroup = new LoginGroup
        {
            user = Field(scene, loginForm, "LoginEmail", -110, "login.email"),
            password = Field(scene, loginForm, "LoginPassword", 0, "login.password", password: true),
        };
        // The left edge is -170 - 90 = -260, flush with the fields above (-520 / 2).
        loginGroup.toggle = SceneKit.Node(scene, loginForm, "RememberToggle", new Vector2(-170, 95), new Vector2(180, 56)).AddComponent<Toggle>();
        SceneKit.Text(scene, loginGroup.toggle.SceneObject, "Label", new Vector2(84, 0), new Vector2(220, 56), "login.remember", 28f, Palette.Ink, TextAlign.Left);
        loginGroup.btn = SceneKit.Button(scene, loginForm, "LoginButton", new Vector2(0, 190), new Vector2(FieldWidth, 88), "login.submit", Palette.Jade, 34f);

        var registerForm = Form(scene, "RegisterForm", "register.heading");
        var registerGroup = new RegisterGroup
        {
            user = Field(scene, registerForm, "RegisterEmail", -110, "login.email"),
            password = Field(scene, registerForm, "RegisterPassword", 0, "register.password", password: true),
        };
        registerGroup.btn = SceneKit.Button(scene, registerForm, "RegisterButton", new Vector2(0, 190), new Vector2(FieldWidth, 88), "register.submit", Palette.Cinnabar, 34f);

        var resetForm = Form(scene, "ResetForm", "reset.heading");
        var resetGroup = new ResetGroup { user = Field(scene, resetForm, "ResetEmail", -110, "reset.email") };
        SceneKit.Text(scene, resetForm, "ResetHint", new Vector2(0, 20), new Vector2(FieldWidth, 90), "reset.hint", 26f, Palette.InkSoft).Wrap = true;
        resetGroup.btn = SceneKit.Button(scene, resetForm, "ResetButton", new Vector2(0, 190), new Vector2(FieldWidth, 88), "reset.submit", Palette.Gold, 34f);

        // Four lines: the server's reason for refusing a password is a sentence or two.
        var message = SceneKit.PlainText(scene, null, "LoginMessage", new Vector2(360, 1130), new Vector2(620, 150), "", 28f, Palette.Jade);
        message.Wrap = true;

        // The component exists before its fields are set. Login.Awake only touches services, so
        // that does no harm, but Login.Start attaches handlers to the groups' buttons and needs
        // every assignment below done.
        var login = scene.CreateObject("Login").AddComponent<Login>();
        login.registerGroup = registerGroup;
        login.loginGroup = loginGroup;
        login.resetGroup = resetGroup;
        login.loginForm = loginForm;
        login.registerForm = registerForm;
        login.resetForm = resetForm;
        // Built empty and without a key, because Login.Tell writes both text and colour for each
        // outcome.
        login.message = message;
        showLogin.AddListener(() => login.ShowForm(LoginForm.Login));
        showRegister.AddListener(() => login.ShowForm(LoginForm.Register));
        showReset.AddListener(() => login.ShowForm(LoginForm.Reset));
        // Marking on the event instead of on the tab press also covers the switches Login makes
        // itself, such as the return to log-in after a sign-up.
        login.FormShown += form =>
        {
            Mark(showLogin, form == LoginForm.Login);
            Mark(showRegister, form == LoginForm.Register);
            Mark(showReset, form == LoginForm.Reset);
        };
    }

    private static void Mark(Button tab, bool shown)
    {
        if (tab.GetComponent<Image>() is { } image)
            image.Color = shown ? Palette.Jade : Palette.InkSoft;
    }

    private static SceneObject Form(Scene scene, string name, string headingKey)
    {
        // Same centre and size as the card, so the three forms lie on top of each other and only
        // Login's SetFormsVisible keeps them apart. Children are placed from this centre: a
        // heading at -205 lands at 790 - 205 = 585 on the canvas.
        var form = SceneKit.Node(scene, null, name, new Vector2(360, 790), new Vector2(620, 520));
        SceneKit.Text(scene, form, "Heading", new Vector2(0, -205), new Vector2(FieldWidth, 60), headingKey, 36f, Palette.Ink);
        return form;
    }

    private static TextInput Field(Scene scene, SceneObject form, string name, float y, string placeholderKey, bool password = false)
    {
        var input = SceneKit.Node(scene, form, name, new Vector2(0, y), new Vector2(FieldWidth, FieldHeight)).AddComponent<TextInput>();
        LocalizedPlaceholder.Bind(input, placeholderKey);
        input.IsPassword = password;
        input.FontSize = 30f;
        // Addresses and passwords of sane length; a pasted novel stops here.
        input.MaxLength = password ? 128 : 254;
        return input;
    }
}
