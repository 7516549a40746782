/*
 * Puts one front on a value writer and a value reader, so a component can describe its streamed
 * state once for both directions. BeginWrite or BeginRead must come first and selects the
 * direction; without either, sending and receiving both throw. Nothing here names or labels a
 * value, so only the order of calls pairs a send with its receive.
 */
using System.Numerics;
using HeroRings.Network.Protocol;

namespace HeroRings.Network;

/// <summary>
/// One object's streamed values for one update. On the owner <see cref="IsWriting"/> is true and components
/// send their values; elsewhere they receive them in the same order. <c>Serialize(ref x)</c> does either.
/// </summary>
public sealed class NetworkStream
{
    private ValueStreamWriter? _writer;
    private ValueStreamReader? _reader;

    /// <summary>
    /// Clearing the opposite field keeps at most one of the two set, so IsWriting and IsReading are
    /// never both true and one instance can be turned around.
    /// </summary>
    internal void BeginWrite(ValueStreamWriter writer) { _writer = writer; _reader = null; }
    internal void BeginRead(ValueStreamReader reader) { _reader = reader; _writer = null; }

    public bool IsWriting => _writer is not null;
    public bool IsReading => _reader is not null;

    private ValueStreamWriter Writer => _writer ?? throw new InvalidOperationException("this stream is being read, not written");
    private ValueStreamReader Reader => _reader ?? throw new InvalidOperationException("this stream is being written, not read");

    public void SendNext(bool value) => Writer.Write(value);
    public void SendNext(int value) => Writer.Write(value);
    public void SendNext(float value) => Writer.Write(value);
    public void SendNext(double value) => Writer.Write(value);
    public void SendNext(long value) => Writer.Write(value);
    public void SendNext(Vector3 value) => Writer.Write(value);
    public void SendNext(Quaternion value) => Writer.Write(value);
    /// <summary>
    /// Takes arguments whose static type has no closer overload, such as a string or a boxed int;
    /// ReceiveNext is its counterpart.
    /// </summary>
    public void SendNext(object? value) => Writer.WriteValue(value);

    public bool ReceiveBool() => Reader.ReadBool();
    public int ReceiveInt() => Reader.ReadInt();
    public float ReceiveFloat() => Reader.ReadFloat();
    public double ReceiveDouble() => Reader.ReadDouble();
    public long ReceiveLong() => Reader.ReadLong();
    public Vector3 ReceiveVector3() => Reader.ReadVector3();
    public Quaternion ReceiveQuaternion() => Reader.ReadQuaternion();
    public object? ReceiveNext() => Reader.ReadValue();

    /// <summary>
    /// Writing leaves the caller's variable untouched, while reading overwrites it.
    /// </summary>
    public void Serialize(ref bool value) { if (IsWriting) SendNext(value); else value = ReceiveBool(); }
    public void Serialize(ref int value) { if (IsWriting) SendNext(value); else value = ReceiveInt(); }
    public void Serialize(ref float value) { if (IsWriting) SendNext(value); else value = ReceiveFloat(); }
    public void Serialize(ref Vector3 value) { if (IsWriting) SendNext(value); else value = ReceiveVector3(); }
    public void Serialize(ref Quaternion value) { if (IsWriting) SendNext(value); else value = ReceiveQuaternion(); }
}
