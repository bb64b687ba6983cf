using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Animation;
using Velmora.Engine.Audio;
using Velmora.Engine.UI;
using Velmora.Scenes.Tables;
using Velmora.SocketConnection;
using Velmora.Utils;

namespace Velmora.Games.Roulette.Shared;

/// <summary>
/// Spins the wheel and the ball when a round's winning number is known, lands the ball in that
/// number's pocket, shows the number and raises the winning events on which the tables settle.
/// The ball's pivot (<see cref="mainBall"/>) is a child of the turning wheel, so the pocket angles
/// are the wheel's own and the ball stays in its pocket while the wheel turns on. Angles are
/// degrees, clockwise on screen; lengths of the main ball are in the wheel's own units.
/// </summary>
public sealed class RouletteWheel : Component
{
    /// <summary>Distance of the ball from the pivot on the ball track, in wheel units.</summary>
    public const float BallTrackRadius = 12.82f;

    /// <summary>Distance of the ball from the pivot once it has dropped into the pockets.</summary>
    public const float PocketRadius = 9.54f;

    /// <summary>The ball's sideways offset from the pivot's axis.</summary>
    public const float BallOffset = 0.18f;

    private const float PalvoTrackRadius = 20f;
    private const float PalvoPocketRadius = 18f;
    private const float DegreesToRadians = 0.017453292f;

    private static readonly Color Yellow = RouletteFacts.NumberYellow;
    private static readonly Color Red = RouletteFacts.NumberRed;
    private static readonly Color Green = RouletteFacts.NumberGreen;

    public GameObject? wheelRotator;

    public Transform? centerPoint;

    /// <summary>The wheel turns 3 × this many degrees per second.</summary>
    public float WheelrotationSpeed;

    public float radius;

    public bool wheelAlwaysRotate;

    /// <summary>Seconds since the spin began; keeps its last value between spins.</summary>
    public float timer;

    public bool isTimer;

    public int winningNumber;

    public Text? winningNumberText;

    public GameObject? currentPlayWheel;

    public Camera? currentPlayCam;

    /// <summary>Layers the small view draws once the ball has stopped.</summary>
    public int withBall;

    /// <summary>Layers the small view draws during a spin.</summary>
    public int WithoutBall;

    public AudioSource? wheelRotateSound;

    /// <summary>The pocket of each number in the small view, index = number.</summary>
    public Transform[] allNumberPositions = [];

    /// <summary>The pocket angle of each number on the main wheel, index = number.</summary>
    public float[] allNumberAngles = [];

    public bool hasReached4Seconds;

    public GameObject? mainBall;

    public GameObject? mainBallChild;

    public bool isRotate;

    public float initialRotation;

    public float targetRotation;

    public float rotationStartTime;

    public float winningAngle;

    public float rotationDuration = 3f;

    public float rotationSpeed;

    /// <summary>Maps settle progress 0-1 to travel 0-1.</summary>
    public AnimationCurve curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    public float currentWheelrotationSpeed = 1f;

    public float radius2 = 3f;

    /// <summary>Radians.</summary>
    public float angle2;

    public GameObject? currentWheelBall;

    public float startTime;

    public bool isPalvo;

    public Animator? anchorAnim;

    public bool isWheelEnterRotate;

    public List<int> yellowNumbers = [];

    public List<int> redNumbers = [];

    /// <summary>a + (b − a) × x, with x limited to 0-1.</summary>
    public static float Lerp(float a, float b, float x) => a + (b - a) * Math.Clamp(x, 0f, 1f);

    protected override void OnEnable() => EventDispatcher.Instance.Subscribe(EventsConstants.WHEEL_SPIN, RotateWheel);

    protected override void OnDisable() => EventDispatcher.Instance.Unsubscribe(EventsConstants.WHEEL_SPIN, RotateWheel);

    protected override void Start() => isWheelEnterRotate = true;

    /// <summary>Starts a spin that lands on <paramref name="number"/> (0-36).</summary>
    public void RotateWheel(int number)
    {
        if (number is < 0 or > 36 || number >= allNumberAngles.Length || number >= allNumberPositions.Length)
        {
            // The server draws 0-36; anything else has no pocket. Settle at once so the table
            // takes the server's balance and reopens instead of staying covered.
            Debug.LogError("Winning number out of range: " + number.ToString(CultureInfo.InvariantCulture));
            isRotate = false;
            isTimer = false;
            RaiseWinningEvents();
            return;
        }
        if (mainBall != null)
            mainBall.transform.localRotation = 0f;
        isRotate = true;
        isTimer = true;
        timer = 0f;
        startTime = Time.time;
        hasReached4Seconds = false;
        isWheelEnterRotate = false;
        wheelAlwaysRotate = true;
        wheelRotateSound?.Play();
        mainBallChild?.SetActive(true);
        if (currentPlayCam != null)
            currentPlayCam.cullingMask = WithoutBall;
        winningNumber = number;
        currentPlayWheel?.SetActive(true);
        if (isPalvo && anchorAnim != null)
            anchorAnim.speed = 4f;
    }

    protected override void Update()
    {
        FaceCentre();
        if (isTimer)
        {
            timer += Time.deltaTime;
            if (timer >= 4f && !hasReached4Seconds)
                BeginSettle();
            if (isRotate)
                FreeSpin();
            CircleSmallBall();
        }
        if (wheelAlwaysRotate)
        {
            WheelrotationSpeed = Lerp(50f, 10f, timer / 6f);
            TurnWheel();
        }
        if (isWheelEnterRotate)
        {
            if (SocketController.ActiveGame != "DrumelNormal")
                currentPlayWheel?.SetActive(false);
            mainBallChild?.SetActive(false);
            WheelrotationSpeed = 10f;
            TurnWheel();
        }
        // Between spins the wheel only drifts at its resting speed; a spin keeps the full rate.
        if (!isTimer && WheelrotationSpeed <= 10f)
            EngineLoop.MoveSlowly();
    }

    private void FaceCentre()
    {
        if (currentWheelBall == null || centerPoint == null)
            return;
        // The small ball's up axis points at the centre, as if it rolled against the rim.
        var d = centerPoint.position - currentWheelBall.transform.position;
        if (d.LengthSquared() > 0f)
            currentWheelBall.transform.rotation = MathF.Atan2(d.X, -d.Y) / DegreesToRadians;
    }

    private void BeginSettle()
    {
        isRotate = false;
        var z = mainBall != null ? Normalise(mainBall.transform.localRotation) : 0f;
        initialRotation = z;
        // Forward through the rest of the turn and on to the pocket: 360 plus the pocket angle.
        targetRotation = 360f - z + z + allNumberAngles[winningNumber];
        winningAngle = targetRotation;
        rotationStartTime = Time.time;
        StartCoroutine(Settle());
        if (isPalvo && anchorAnim != null)
            anchorAnim.speed = 1f;
        hasReached4Seconds = true;
    }

    private void FreeSpin()
    {
        radius = isPalvo
            ? Lerp(PalvoTrackRadius, PalvoPocketRadius, timer / 3f)
            : Lerp(BallTrackRadius, PocketRadius, timer / 3f);
        if (mainBall != null)
            mainBall.transform.localRotation += 300f * Time.unscaledDeltaTime;
        if (mainBallChild != null)
            mainBallChild.transform.localPosition = new Vector2(BallOffset, radius);
    }

    private void CircleSmallBall()
    {
        if (currentWheelBall == null || centerPoint == null)
            return;
        var c = centerPoint.position;
        currentWheelBall.transform.position = new Vector2(c.X + MathF.Cos(angle2) * radius2, c.Y + MathF.Sin(angle2) * radius2);
        angle2 += currentWheelrotationSpeed * 3f * Time.deltaTime * DegreesToRadians;
    }

    // About the wheel's own negative z axis.
    private void TurnWheel()
    {
        if (wheelRotator != null)
            wheelRotator.transform.localRotation -= WheelrotationSpeed * 3f * Time.deltaTime;
    }

    private IEnumerator Settle()
    {
        while (Time.time - rotationStartTime < rotationDuration)
        {
            var progress = Math.Clamp(curve.Evaluate((Time.time - rotationStartTime) / rotationDuration), 0f, 1f);
            SetPivot(initialRotation + (targetRotation - initialRotation) * progress);
            yield return null;
        }
        SetPivot(targetRotation);
        if (currentWheelBall != null && winningNumber < allNumberPositions.Length && allNumberPositions[winningNumber] != null)
            currentWheelBall.transform.position = allNumberPositions[winningNumber].position;
        ShowResult();
    }

    private void SetPivot(float angle)
    {
        if (mainBall != null)
            mainBall.transform.localRotation = angle;
    }

    private void ShowResult()
    {
        isTimer = false;
        if (winningNumberText != null)
        {
            winningNumberText.text = winningNumber.ToString(CultureInfo.InvariantCulture);
            winningNumberText.color = yellowNumbers.Contains(winningNumber) ? Yellow
                : redNumbers.Contains(winningNumber) ? Red
                : Green;
        }
        if (currentPlayCam != null)
            currentPlayCam.cullingMask = withBall;
        RaiseWinningEvents();
    }

    private static void RaiseWinningEvents()
    {
        // Every table's, whatever table is open: only the open one listens.
        foreach (var name in GameTables.WinningEvents)
            EventDispatcher.Instance.Dispatch(name);
        BallRotate.timer = 0f;
    }

    /// <summary>An angle brought into 0-360.</summary>
    private static float Normalise(float degrees)
    {
        var a = degrees % 360f;
        return a < 0 ? a + 360f : a;
    }
}
