namespace Emberway.Backend.Tests.Forge;

using Emberway.Rules.Forge.Wire;

public sealed class ForgeOperationGroupsTests
{
    /// <summary>"id/index/count" for each operation, in journal order.</summary>
    private static List<ForgePendingOperation> Journal(params string[] members) => [.. members.Select(member =>
    {
        string[] parts = member.Split('/');
        return new ForgePendingOperation
        {
            forgeGroupId = parts[0], forgeGroupIndex = int.Parse(parts[1]), forgeGroupCount = int.Parse(parts[2]),
        };
    })];

    /// <summary>
    /// Groups are told apart by where they stand, not by their ids alone: the first purchase's rewards forged one by one all
    /// stand at roll 0 of their epoch and so share "single_1_0", and each is still a group of its own.
    /// </summary>
    [Theory]
    [InlineData(new[] { "single_1_0/0/1", "single_1_0/0/1" }, 2)]
    [InlineData(new[] { "single_1_4/0/1", "batch/0/2", "batch/1/2", "single_1_0/0/1" }, 4)]
    [InlineData(new[] { "single_1_4/0/1", "batch/0/3", "batch/1/3" }, 1)]
    [InlineData(new[] { "batch/1/2", "batch/0/2" }, 0)]
    [InlineData(new[] { "batch/0/2", "other/1/2" }, 0)]
    [InlineData(new[] { "/0/1" }, 0)]
    public void OnlyWholeGroupsInOrderCountAsReadyToSend(string[] members, int ready) =>
        Assert.Equal(ready, ForgeOperationGroups.GetCompletePrefixCount(Journal(members)));
}
