/*
 * Carries game messages between components that hold no reference to each other, such as a
 * collection area reporting landed bricks or asking for another camera. Each event pairs a
 * delegate type with its own HandlerList; the event's accessors edit that list, and the matching
 * raise function walks it synchronously, in subscription order, on the caller's stack. The state
 * is static, so a subscriber stays reachable and keeps being called until it removes itself. No
 * step takes a lock, so subscribing and raising belong on one thread.
 */
using BrickHaul.Platform;

namespace BrickHaul.Game.Core;

public delegate void OnCollectedBrickCountChangedSignature(int brickCount, BrickType type, int brickTypeCount);
/// <summary>
/// CollectionArea sends its own running count, already raised for the brick that just landed, and
/// the pad's position. Surplus bricks on a full pad raise nothing: with a requirement of 3,
/// handlers get 1, 2 and 3, and a fourth landing is silent.
/// </summary>
public delegate void OnCollectionAreaBrickCountChangedSignature(int brickCount, Vec3 position);
public delegate void OnAnimateFloaterCashSignature(int brickCount, Vec3 position);
/// <summary>
/// The destination may be null: CollectionArea passes its node with _build and null with _follow
/// when the player leaves the pad.
/// </summary>
public delegate void OnChangeCameraSignature(CameraState cameraState, Node? destination);
public delegate void OnBrickCollectionCompletedSignature();
public delegate void OnCashReachedBarSignature();
public delegate void OnLevelCompletedSignature();
/// <summary>
/// The one signature here that returns a value, which is why its raise function has to choose among
/// several answers.
/// </summary>
public delegate int OnGetRemainingBrickCountSignature(BrickType brickType);
public delegate void OnBoosterLevelChangedSignature(BoosterType type);
public delegate void AddCashEventSignature();
public delegate void AddPiggyCashEventSignature(int coins);

/// <summary>
/// The game's static event bus. Components subscribe with <c>+=</c> when enabled and unsubscribe with
/// <c>-=</c> when disabled; anyone raises through the <c>DoFire…</c> functions. The handler lists live for
/// the whole run and are not tied to a scene.
/// </summary>
/// <remarks>
/// <c>+=</c> appends (the same handler may stand twice and is then called twice), <c>-=</c> takes out the
/// last occurrence, and a raise calls the list as it was when the raise began.
/// </remarks>
public static class EventManager
{
    /// <summary>What <see cref="GetRemainingBrickCountEvent"/> answers with no handler: as for a level without an area of that colour.</summary>
    public const int NoRemainingBrickCountAnswer = -1;

    /// <summary>
    /// The readonly fields fix which list serves which event, while the lists themselves change in
    /// place. A new event needs its list added to TotalHandlerCount and ClearAllHandlers as well,
    /// or leftovers from it go unseen and uncleared.
    /// </summary>
    private static readonly HandlerList<OnCollectedBrickCountChangedSignature> _onDozerBrickCountChanged = new();
    private static readonly HandlerList<OnCollectionAreaBrickCountChangedSignature> _onCollectionAreaBrickCountChanged = new();
    private static readonly HandlerList<OnAnimateFloaterCashSignature> _onAnimateFloaterCashEvent = new();
    private static readonly HandlerList<OnChangeCameraSignature> _onChangeCameraState = new();
    private static readonly HandlerList<OnBrickCollectionCompletedSignature> _onBrickCollectionCompleted = new();
    private static readonly HandlerList<OnCashReachedBarSignature> _onCashReachedBarEvent = new();
    private static readonly HandlerList<OnLevelCompletedSignature> _onLevelCompleted = new();
    private static readonly HandlerList<OnGetRemainingBrickCountSignature> _onGetRemainingBrickCountEvent = new();
    private static readonly HandlerList<OnBoosterLevelChangedSignature> _onBoosterLevelChangedEvent = new();
    private static readonly HandlerList<AddCashEventSignature> _onAddCashEvent = new();
    private static readonly HandlerList<AddPiggyCashEventSignature> _addPiggyCashEvent = new();

    public static event OnCollectedBrickCountChangedSignature? OnDozerBrickCountChanged
    {
        // A null handler is ignored by the list, so the raise loops can call each entry without a
        // null check.
        add => _onDozerBrickCountChanged.Add(value);
        // Removal matches by delegate equality. A method group of the same object matches again,
        // but a lambda has to be kept in a field and passed to both += and -=, as SoakPlayer does
        // with its purchase counter.
        remove => _onDozerBrickCountChanged.Remove(value);
    }

    public static event OnCollectionAreaBrickCountChangedSignature? OnCollectionAreaBrickCountChanged
    {
        add => _onCollectionAreaBrickCountChanged.Add(value);
        remove => _onCollectionAreaBrickCountChanged.Remove(value);
    }

    public static event OnAnimateFloaterCashSignature? OnAnimateFloaterCashEvent
    {
        add => _onAnimateFloaterCashEvent.Add(value);
        remove => _onAnimateFloaterCashEvent.Remove(value);
    }

    public static event OnChangeCameraSignature? OnChangeCameraState
    {
        add => _onChangeCameraState.Add(value);
        remove => _onChangeCameraState.Remove(value);
    }

    public static event OnBrickCollectionCompletedSignature? OnBrickCollectionCompleted
    {
        add => _onBrickCollectionCompleted.Add(value);
        remove => _onBrickCollectionCompleted.Remove(value);
    }

    public static event OnCashReachedBarSignature? OnCashReachedBarEvent
    {
        add => _onCashReachedBarEvent.Add(value);
        remove => _onCashReachedBarEvent.Remove(value);
    }

    public static event OnLevelCompletedSignature? OnLevelCompleted
    {
        add => _onLevelCompleted.Add(value);
        remove => _onLevelCompleted.Remove(value);
    }

    public static event OnGetRemainingBrickCountSignature? OnGetRemainingBrickCountEvent
    {
        add => _onGetRemainingBrickCountEvent.Add(value);
        remove => _onGetRemainingBrickCountEvent.Remove(value);
    }

    public static event OnBoosterLevelChangedSignature? OnBoosterLevelChangedEvent
    {
        add => _onBoosterLevelChangedEvent.Add(value);
        remove => _onBoosterLevelChangedEvent.Remove(value);
    }

    public static event AddCashEventSignature? OnAddCashEvent
    {
        add => _onAddCashEvent.Add(value);
        remove => _onAddCashEvent.Remove(value);
    }

    public static event AddPiggyCashEventSignature? AddPiggyCashEvent
    {
        add => _addPiggyCashEvent.Add(value);
        remove => _addPiggyCashEvent.Remove(value);
    }

    public static void DoFireOnDozerBrickCountChanged(int brickCount, BrickType type, int brickTypeCount)
    {
        // Raising() marks the list as being walked, and the foreach disposes the walk at its end,
        // even on an exception. If A and B are subscribed and A removes B during this call, B is
        // still called this time and is gone from the next raise. An exception from a handler
        // reaches the caller and the handlers after it are not called.
        foreach (var h in _onDozerBrickCountChanged.Raising()) h(brickCount, type, brickTypeCount);
    }

    public static void DoFireOnCollectionAreaBrickCountChanged(int brickCount, Vec3 position)
    {
        foreach (var h in _onCollectionAreaBrickCountChanged.Raising()) h(brickCount, position);
    }

    public static void DoFireAnimateFloaterCashEvent(int brickCount, Vec3 position)
    {
        foreach (var h in _onAnimateFloaterCashEvent.Raising()) h(brickCount, position);
    }

    /// <summary>
    /// CollectionArea repeats this about every 0.07 s while the player stands on a pad, so handlers
    /// have to cope with receiving the same state and node again.
    /// </summary>
    public static void DoFireChangeCameraState(CameraState cameraState, Node? destination)
    {
        foreach (var h in _onChangeCameraState.Raising()) h(cameraState, destination);
    }

    /// <summary>
    /// On the landing that fills a pad, this follows the count event, so count handlers have
    /// already seen the final number when these run.
    /// </summary>
    public static void DoFireOnBrickCollectionCompleted()
    {
        foreach (var h in _onBrickCollectionCompleted.Raising()) h();
    }

    public static void DoFireCashReachedBarEvent()
    {
        foreach (var h in _onCashReachedBarEvent.Raising()) h();
    }

    public static void DoFireLevelCompleted()
    {
        foreach (var h in _onLevelCompleted.Raising()) h();
    }

    /// <summary>
    /// Asks how many bricks of a colour its collection area still needs: the answer of the last handler
    /// called (the level loader), or <see cref="NoRemainingBrickCountAnswer"/> when no handler listens.
    /// </summary>
    public static int GetRemainingBrickCountEvent(BrickType brickType)
    {
        int answer = NoRemainingBrickCountAnswer;
        // Each handler is called and overwrites the answer before it: with handlers returning 4
        // and then 7, the caller gets 7. Subscription order therefore decides the result.
        foreach (var h in _onGetRemainingBrickCountEvent.Raising()) answer = h(brickType);
        return answer;
    }

    public static void DoFireBoosterLevelChangedEvent(BoosterType type)
    {
        foreach (var h in _onBoosterLevelChangedEvent.Raising()) h(type);
    }

    public static void DoFireAddCashEvent()
    {
        foreach (var h in _onAddCashEvent.Raising()) h();
    }

    public static void DoFireAddPiggyCashEvent(int coins)
    {
        foreach (var h in _addPiggyCashEvent.Raising()) h(coins);
    }

    /// <summary>Handlers on every list; tests use it to see that components unsubscribed.</summary>
    internal static int TotalHandlerCount =>
        _onDozerBrickCountChanged.Count + _onCollectionAreaBrickCountChanged.Count + _onAnimateFloaterCashEvent.Count
        + _onChangeCameraState.Count + _onBrickCollectionCompleted.Count + _onCashReachedBarEvent.Count
        + _onLevelCompleted.Count + _onGetRemainingBrickCountEvent.Count + _onBoosterLevelChangedEvent.Count
        + _onAddCashEvent.Count + _addPiggyCashEvent.Count;

    /// <summary>Empties every list, so one test's leftovers cannot reach the next.</summary>
    internal static void ClearAllHandlers()
    {
        // Clear swaps in an empty array, so a raise already under way still finishes over the
        // handlers it began with.
        _onDozerBrickCountChanged.Clear();
        _onCollectionAreaBrickCountChanged.Clear();
        _onAnimateFloaterCashEvent.Clear();
        _onChangeCameraState.Clear();
        _onBrickCollectionCompleted.Clear();
        _onCashReachedBarEvent.Clear();
        _onLevelCompleted.Clear();
        _onGetRemainingBrickCountEvent.Clear();
        _onBoosterLevelChangedEvent.Clear();
        _onAddCashEvent.Clear();
        _addPiggyCashEvent.Clear();
    }
}
