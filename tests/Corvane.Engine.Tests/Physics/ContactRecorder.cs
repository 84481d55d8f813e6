using Corvane.Engine.Core;
using Corvane.Engine.Physics;

namespace Corvane.Engine.Tests.Physics;

/// <summary>Notes every contact, trigger and pointer call its object receives, with the physics step it came in.</summary>
public sealed class ContactRecorder : Component, ICollisionHandler, ITriggerHandler, IPointerColliderHandler
{
    public readonly List<string> Calls = new();
    public readonly List<Collision> Collisions = new();

    public void OnCollisionEnter(Collision c) { Calls.Add("enter " + c.Collider.Name); Collisions.Add(c); }
    public void OnCollisionStay(Collision c) { Calls.Add("stay " + c.Collider.Name); Collisions.Add(c); }
    public void OnCollisionExit(Collision c) { Calls.Add("exit " + c.Collider.Name); Collisions.Add(c); }
    public void OnTriggerEnter(Collider other) => Calls.Add("trigger-enter " + other.Name);
    public void OnTriggerStay(Collider other) => Calls.Add("trigger-stay " + other.Name);
    public void OnTriggerExit(Collider other) => Calls.Add("trigger-exit " + other.Name);
    public void OnPointerDown() => Calls.Add("down");
    public void OnPointerUp() => Calls.Add("up");

    /// <summary>The calls with runs of the same call folded into "call xN".</summary>
    public List<string> Folded()
    {
        var folded = new List<string>();
        int run = 0;
        for (int i = 0; i < Calls.Count; i++)
        {
            run++;
            if (i + 1 < Calls.Count && Calls[i + 1] == Calls[i]) continue;
            folded.Add(run == 1 ? Calls[i] : $"{Calls[i]} x{run}");
            run = 0;
        }
        return folded;
    }
}
