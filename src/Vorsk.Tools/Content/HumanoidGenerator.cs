using Vorsk.Tools.Models;

namespace Vorsk.Tools.Content;

/// <summary>"humanoid": the low-poly humanoid of <see cref="HumanoidModel"/> as a glTF binary (no parameters).</summary>
public sealed class HumanoidGenerator : IContentGenerator
{
    public string Name => "humanoid";

    public int Version => 1;

    public string Description => "a low-poly humanoid with a skeleton and idle, run and wave clips (.glb)";

    public byte[] Generate(ContentParameters parameters) => HumanoidModel.ToGlb();
}
