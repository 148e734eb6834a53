using System.Collections;
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>Turns the prize wheel: a turn costs one spin, starts at 80 to 159 degrees a second and slows by 10 each second until it stands still.</summary>
public sealed class Spin : Component
{
    /// <summary>The frame a movement or turn applies in.</summary>
    public enum Space
    {
        Self,
        World,
    }

    /// <summary>A rate and the frame it applies in.</summary>
    public sealed class Vector3andSpace
    {
        public Vector3 value;
        public Space space = Space.Self;
    }

    /// <summary>Seconds between two steps of the slow-down.</summary>
    public const float SlowStep = 0.05f;

    /// <summary>Degrees a second taken off the speed at every step.</summary>
    public const float SpeedDrop = 0.5f;

    public Vector3andSpace moveUnitsPerSecond = new();
    public Vector3andSpace rotateDegreesPerSecond = new();
    public bool ignoreTimescale;
    public float m_LastRealTime;

    /// <summary>The turning speed about z in degrees a second; 0 while the wheel stands.</summary>
    public float RotateValue;

    /// <summary>The controls hidden while the wheel turns.</summary>
    public SceneObject[] MyObjects = [];

    protected internal override void Awake() => m_LastRealTime = (float)GameClock.RealTime;

    protected internal override void Update()
    {
        rotateDegreesPerSecond.value = rotateDegreesPerSecond.value with { Z = RotateValue };
        float step = GameClock.DeltaTime;
        if (ignoreTimescale)
        {
            float now = (float)GameClock.RealTime;
            step = now - m_LastRealTime;
            m_LastRealTime = now;
        }

        Move(moveUnitsPerSecond.value * step, moveUnitsPerSecond.space);
        Turn(rotateDegreesPerSecond.value * step, rotateDegreesPerSecond.space);
    }

    /// <summary>The spin control: starts a turn when a spin is left.</summary>
    public void SpinGame()
    {
        int spins = SpinCounter.Spins;
        if (spins <= 0)
            return;
        ButtonsStatus(false);
        RotateValue = GameRandom.Range(80, 160);
        StartTask(speedDecrease());
        Prefs.SetInt(SpinCounter.SpinKey, spins - 1);
    }

    public void ButtonsStatus(bool myBool)
    {
        foreach (var o in MyObjects)
            o.SetActive(myBool);
    }

    /// <summary>Slows the wheel step by step; once it stands, the pointer's segment may pay and the labels show the spins left.</summary>
    public IEnumerator speedDecrease()
    {
        while (true)
        {
            yield return Wait.Seconds(SlowStep);
            if (RotateValue > 0)
            {
                RotateValue -= SpeedDrop;
                continue;
            }

            if (RewardSystem.RS != null)
                RewardSystem.RS.RewardCheck = true;
            ButtonsStatus(true);
            SpinCounter.Refresh();
            yield break;
        }
    }

    private void Move(Vector3 delta, Space space)
    {
        if (delta == Vector3.Zero)
            return;
        if (space == Space.Self)
            Transform.Translate(Vector3.Transform(delta, Transform.LocalRotation));
        else
            Transform.Position += delta;
    }

    private void Turn(Vector3 degrees, Space space)
    {
        if (degrees == Vector3.Zero)
            return;
        var turn = MathUtil.FromEuler(degrees);
        if (space == Space.Self)
            Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * turn);
        else
            Transform.Rotation = Quaternion.Normalize(turn * Transform.Rotation);
    }
}
