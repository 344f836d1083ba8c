using Qv.Toolkit.Input;

namespace Qv.Toolkit.Tests.Core;

/// <summary>Records its lifecycle calls into a shared journal, so tests can check their order.</summary>
internal class Probe : Component
{
    public List<string> Journal { get; set; } = [];

    public string Label { get; set; } = "probe";

    protected override void Awake() => Journal.Add($"{Label}:awake");

    protected override void OnEnable() => Journal.Add($"{Label}:enable");

    protected override void OnDisable() => Journal.Add($"{Label}:disable");

    protected override void Start() => Journal.Add($"{Label}:start");

    protected override void Update() => Journal.Add($"{Label}:update");

    protected override void OnDestroy() => Journal.Add($"{Label}:destroy");
}

/// <summary>A plain hit target that counts clicks; the widgets have their own.</summary>
internal sealed class ClickTarget : Component, IHitTarget, IPointerClickHandler
{
    public int Clicks { get; private set; }

    public bool HitTestEnabled => true;

    public void OnPointerClick(PointerEventData eventData) => Clicks++;
}
