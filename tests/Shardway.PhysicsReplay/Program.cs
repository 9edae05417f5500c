using System.Globalization;
using System.Reflection;
using Shardway.Engine.Physics;
using Shardway.Engine.Tests.Physics;

// Usage: Shardway.PhysicsReplay [multiThreadThreshold]. Prints every body's final pose as float bits.
int? threshold = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : null;
var property = typeof(PhysicsWorld).GetProperty("MultiThreadThreshold", BindingFlags.Instance | BindingFlags.NonPublic)!;
Console.Out.Write(ReplayScene.Run(world =>
{
    if (threshold is { } t) property.SetValue(world, t);
}));
