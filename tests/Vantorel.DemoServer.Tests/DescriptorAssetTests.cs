/*
 * Guards the descriptor asset against drifting from the compiled protocol. The test walks up from
 * the test binaries to the assets folder, parses the asset, removes the JSON names and compares
 * what is left, byte for byte, with the descriptor embedded in DemoReflection.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Vantorel.Demo;

namespace Vantorel.DemoServer.Tests;

public class DescriptorAssetTests
{
    [Fact]
    public void TheCheckedInDescriptorHoldsExactlyTheCompiledProtocol()
    {
        string asset = Path.Combine(FindAssets(), "Assets", "GameMain", "Lua", "Network", "Protocol", "Demo.pb.bytes");
        FileDescriptorSet set = FileDescriptorSet.Parser.ParseFrom(File.ReadAllBytes(asset));
        // Single also fails on an empty set or one that carries imported files beside demo.proto.
        FileDescriptorProto file = Assert.Single(set.File);
        Assert.Equal("demo.proto", file.Name);

        // The descriptor set also names each field's JSON spelling, which the compiled code leaves out; all else is equal.
        Assert.All(file.MessageType.SelectMany(m => m.Field), f => Assert.True(f.HasJsonName));
        ClearJsonNames(file.MessageType);
        Assert.Equal(DemoReflection.Descriptor.SerializedData.ToBase64(), file.ToByteString().ToBase64());
    }

    /// <summary>
    /// Changes only the parsed messages in memory. It calls itself for nested types because
    /// message.Field holds just a message's own fields.
    /// </summary>
    private static void ClearJsonNames(IEnumerable<DescriptorProto> messages)
    {
        foreach (DescriptorProto message in messages)
        {
            foreach (FieldDescriptorProto field in message.Field)
            {
                field.ClearJsonName();
            }

            ClearJsonNames(message.NestedType);
        }
    }

    private static string FindAssets()
    {
        // Parent is null at the file system root, which ends the walk and leads to the exception
        // below.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "Assets", "GameMain")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("no assets/Assets/GameMain above " + AppContext.BaseDirectory);
    }
}
