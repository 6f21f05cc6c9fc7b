/*
 * Update counts frame time and launches a tween of the light from start to end point; Stop ends
 * the sweep and Continue lets the count go on from where it stood.
 */
using Tenvale.Engine;

namespace Tenvale;

/// <summary>A glint that sweeps across its object every <see cref="showInterval"/> seconds.</summary>
public class UILightFlow : MonoBehaviour
{
    public RectTransform? light;
    public Vector3 startPoint;
    public Vector3 endPoint;
    public float tweenTime = 1f;
    public float showInterval = 2f;
    public bool isImmediatelyPlay = true;
    public float curTime;
    public bool isStoped;
    public TweenPosition? tw;

    protected override void Awake()
    {
        // A full timer makes the first running Update sweep at once instead of after a whole
        // interval.
        if (isImmediatelyPlay)
            curTime = showInterval;
    }

    protected override void Update()
    {
        if (isStoped || light == null)
            return;
        curTime += Time.deltaTime;
        if (curTime < showInterval)
            return;
        // Counted from launch to launch: a 1 s sweep with a 2 s interval rests about 1 s.
        curTime = 0f;
        tw = TweenPosition.To(light, startPoint, endPoint, NatTweenBase.SpaceType.Local, tweenTime);
    }

    public void Stop()
    {
        isStoped = true;
        tw?.Kill();
        if (light != null)
            light.localPosition = startPoint;
    }

    public void Continue() => isStoped = false;
}
