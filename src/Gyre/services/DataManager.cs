// Placeholder until the analytics queue lands.
using Kestrow.Engine;

namespace Brindle.CommonToolComponents;

public sealed class DataManager : Behaviour
{
    public static DataManager? instance;
    protected override void OnCreated() => instance = this;
    public static void DataUpload(string eventName) { }
}
