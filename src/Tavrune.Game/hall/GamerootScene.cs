using PellFramework;
using Tavrune.Engine.Core;
using Tavrune.Game.Setup;

/// <summary>The controller of the boot scene "Gameroot": the frame rate, the login, the managers, then the start-up loading.</summary>
public class GamerootScene : SceneState
{
    public GamerootScene()
    {
        sceneName = "Gameroot";
    }

    protected override void Awake()
    {
        Instance = this;
        Time.targetFrameRate = 60;
    }

    protected override void Start()
    {
        FpsTool.Instance!.Init();
        var sdk = Quorv.QuorvSdk.Instance;
        sdk.Build();

        // No fail action: a login that fails leaves the player here, as the platform expects.
        sdk.Login(OnLogin, null);
    }

    private static void OnLogin()
    {
        DeveloperStart.BeforeManagers();
        ManagerBoot.BootManagers();

        // A test build's region picker starts the loading itself, once the tester has chosen.
        if (!ZuTools.ZuInGameNationalitySelect.HoldsBoot)
        {
            Scenes.Load(LoadHallSceneBuilder.Name);
        }
    }
}
