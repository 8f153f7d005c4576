using System.Globalization;
using System.Numerics;
using Corvane.Excel2Json.Export;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;

/// <summary>Which way the hall's car showcase stands: beside the song list, or turned to the shop.</summary>
public enum HallCarState
{
    music = 0,
    shop = 1,
}

/// <summary>
/// The hall's car showcase: a turntable with one model per car over a round platform, both
/// turning all the time. Cars 0 to 2 come with the hall; 3 to 6 arrive from the catalogue one
/// after another, and the one the player is looking at shows as soon as it is there.
/// </summary>
public class RoleHall : Component
{
    public const string CarsName = "cars";
    public const string CircleName = "circle";
    public const float StartRotateY = 234f;
    public const float StartRotateYy = 146f;
    public const float CircleZ = 137.9f;
    public const int FirstCatalogueCar = RoleCollider.LastBuiltInCar + 1;
    public const int LastCatalogueCar = 6;

    public Transform? car_shop;
    public Transform? circle;

    /// <summary>The models by car index; a catalogue car has none until it arrives.</summary>
    public List<SceneObject?> cars = [];

    public HallCarState state = HallCarState.music;
    public bool canmove;
    public float rotateY = StartRotateY;
    public float rotateYy = StartRotateYy;

    /// <summary>The turntable's tilt toward the camera, degrees.</summary>
    [SceneData]
    public float eulerX;

    public float euler_circle_X = 90f;

    /// <summary>Degrees per second.</summary>
    public float speed_rotate = 30f;

    /// <summary>The catalogue car asked for next.</summary>
    public int aacarIdx;

    /// <summary>Every state the showcase was set to, in order; the hall's checks read it.</summary>
    public readonly List<HallCarState> StateLog = [];

    // The car the player is looking at: a model arriving for it is shown.
    private int wanted = -1;
    private Action<SceneObject>? onArrived;
    private long builtAt;
    private long firstFrameDoneAt;
    private int updates;

    /// <summary>The car the showcase is showing, or would show once its model arrives.</summary>
    public int Wanted => wanted;

    /// <summary>Nothing to prepare before the first state.</summary>
    public void StartInit()
    {
    }

    /// <summary>Kept for callers that pass whether the catalogue is ready; the models come either way.</summary>
    public void Init(bool hasaa)
    {
    }

    /// <summary>Shows car <paramref name="Idx"/> alone; none while its model is still on the way.</summary>
    public void ChangeCarShow(int Idx)
    {
        wanted = Idx;
        for (var i = 0; i < cars.Count; i++)
        {
            cars[i]?.SetActive(i == Idx);
        }
    }

    public void SetCarState(HallCarState s)
    {
        state = s;
        StateLog.Add(s);
        if (s is HallCarState.music or HallCarState.shop)
        {
            car_shop?.SceneObject.SetActive(true);
            circle?.SceneObject.SetActive(true);
            ApplyRotations();
        }

        canmove = true;
    }

    /// <summary>Asks the catalogue for the model of car <see cref="aacarIdx"/>.</summary>
    public void RequestCar()
    {
        if (MyAAManager.Instance is not { } catalogue)
        {
            return;
        }

        // A model that never arrives stops the chain: the later ones are not asked for.
        catalogue.RequestAA(string.Format(CultureInfo.InvariantCulture, RoleCollider.CatalogueCarKey, aacarIdx), onArrived ??= Arrived);
    }

    protected override void Awake()
    {
        car_shop = SceneObject.FindChild(CarsName)?.Transform;
        cars.Clear();
        if (car_shop is not null)
        {
            for (var i = 0; i < car_shop.SceneObject.ChildCount; i++)
            {
                cars.Add(car_shop.SceneObject.GetChild(i));
            }
        }

        var equipped = PlayerCenter.Instance?.CarIndex ?? 0;
        ChangeCarShow(equipped);
        aacarIdx = FirstCatalogueCar;
        builtAt = System.Diagnostics.Stopwatch.GetTimestamp();
        RequestCar();
        circle = SceneObject.FindChild(CircleName)?.Transform;
        rotateY = StartRotateY;
        rotateYy = StartRotateYy;
        ApplyRotations();
    }

    protected override void Update()
    {
        // The second update starts as the first frame has been drawn.
        if (++updates == 2)
        {
            firstFrameDoneAt = System.Diagnostics.Stopwatch.GetTimestamp();
        }

        if (!canmove || state is not (HallCarState.music or HallCarState.shop))
        {
            return;
        }

        // Kept within a turn so the angle never loses precision over a long visit.
        var step = speed_rotate * Time.deltaTime;
        rotateY = (rotateY + step) % 360f;
        rotateYy = (rotateYy + step) % 360f;
        ApplyRotations();
    }

    private void ApplyRotations()
    {
        if (car_shop is not null)
        {
            car_shop.LocalEulerAngles = new Vector3(eulerX, rotateY, 0f);
        }

        if (circle is not null)
        {
            circle.LocalEulerAngles = new Vector3(euler_circle_X, rotateYy, CircleZ);
        }
    }

    private void Arrived(SceneObject template)
    {
        // The hall may have gone while the model was on the way.
        if (!IsAlive || car_shop is null || !car_shop.IsAlive)
        {
            return;
        }

        var index = aacarIdx;
        var copy = Instantiate(template, car_shop);
        if (TableHelper.AllTables.CarTrans.Has("id", index))
        {
            var pose = TableHelper.AllTables.FindTableCarTransById(index);
            copy.Transform.LocalPosition = Vec(pose.Pos);
            copy.Transform.LocalEulerAngles = Vec(pose.Rotate);
        }

        copy.Transform.LocalScale = Vector3.One;
        while (cars.Count < index)
        {
            cars.Add(null);
        }

        if (cars.Count == index)
        {
            cars.Add(copy);
        }
        else
        {
            cars[index] = copy;
        }

        copy.SetActive(index == wanted);
        aacarIdx += 1;
        if (aacarIdx <= LastCatalogueCar)
        {
            RequestCar();
        }
        else
        {
            // How long a player waits, from the hall's build on, before every car can be looked at.
            var now = System.Diagnostics.Stopwatch.GetTimestamp();
            var built = System.Diagnostics.Stopwatch.GetElapsedTime(builtAt, now).TotalMilliseconds;
            var drawn = firstFrameDoneAt == 0 ? 0.0 : System.Diagnostics.Stopwatch.GetElapsedTime(firstFrameDoneAt, now).TotalMilliseconds;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"showcase: the catalogue cars on the turntable {built:0} ms after the hall was built, {drawn:0} ms after its first frame"));
        }
    }

    private static Vector3 Vec(float[] v) => v.Length >= 3 ? new Vector3(v[0], v[1], v[2]) : Vector3.Zero;
}
