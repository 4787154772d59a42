using System.Collections;
using Zarnok.Engine;

namespace Zarnok.Engine.Tests;

/// <summary>Records every callback it gets, with its object's name, into a shared list.</summary>
public class Recorder : Behaviour
{
    // Tests run in parallel, each on its own thread and world: each thread records its own calls.
    [ThreadStatic] private static List<string>? callsOnThread;

    public static List<string> calls
    {
        get => callsOnThread ??= new();
        set => callsOnThread = value;
    }
    public string label = "";

    private string L => string.IsNullOrEmpty(label) ? gameObject.name : label;

    protected override void Awake() => calls.Add($"{L}.Awake");
    protected override void OnEnable() => calls.Add($"{L}.OnEnable");
    protected override void Start() => calls.Add($"{L}.Start");
    protected override void Update() => calls.Add($"{L}.Update");
    protected override void FixedUpdate() => calls.Add($"{L}.FixedUpdate");
    protected override void LateUpdate() => calls.Add($"{L}.LateUpdate");
    protected override void OnDisable() => calls.Add($"{L}.OnDisable");
    protected override void OnDestroy() => calls.Add($"{L}.OnDestroy");

    public void Ping() => calls.Add($"{L}.Ping");
    public void PingWith(int value) => calls.Add($"{L}.PingWith({value})");
    public void Say(string text) => calls.Add($"{L}.Say({text})");

    public IEnumerator EndOfFrameRoutine()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.instance;
            calls.Add($"{L}.EndOfFrame");
        }
    }
}
