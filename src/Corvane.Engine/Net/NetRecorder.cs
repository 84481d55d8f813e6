namespace Corvane.Engine.Net;

/// <summary>Keeps each request and each arrival, in the order they happen, in the frame they happen in.</summary>
internal sealed class NetRecorder(INetTape tape) : NetTap
{
    public override void Requested(in NetRequest request) => tape.Write(NetEntry.Encode(request));

    public void Arrived(in NetArrival arrival) => tape.Write(NetEntry.Encode(arrival));
}
