/*
 * Checks the Lua definition files and the index rendered from the bind lists that the command
 * finds. Rendering gives a map from file name to text, and the tests look for exact passages in
 * it: call signatures with their annotations, descriptions of raw functions, and summaries of
 * engine and client members. Nothing is written to disk by the tests themselves.
 */
using Vorsk.Lua;
using Vorsk.Tools.Commands;

namespace Vorsk.Tools.Tests.Commands;

public sealed class LuaDefsCommandTests
{
    /// <summary>
    /// Rendered once and shared by all cases, which only read it.
    /// </summary>
    static readonly IReadOnlyDictionary<string, string> Files = LuaDefinitionWriter.Render(LuaDefsCommand.FindBindLists());

    /// <summary>
    /// Each expected text is one unbroken passage, so the order of annotations, the '\n' line ends
    /// and the function line right after them all count. A colon marks a call that passes self, as
    /// in NetManager:SendLuaProtocal, and a dot one that does not, as in GameTool.CallAndroidFunc.
    /// An optional callback is put in brackets before its "?", so that the mark applies to the
    /// whole function type. Two return lines mean two results.
    /// </summary>
    [Theory]
    [InlineData("VorskClient.NetManager.lua",
        "---@param schemaOrCmd string|integer\n---@param typeName? string\n---@return boolean\n"
        + "---@overload fun(self: VorskClient.NetManager, schemaText: string): boolean\n"
        + "---@overload fun(self: VorskClient.NetManager, cmd: integer, typeName: string): boolean\n"
        + "function NetManager:RegisterLuaProtocal(schemaOrCmd, typeName) end")]
    [InlineData("VorskClient.NetManager.lua",
        "---@param id integer\n---@param cmd integer\n---@param msg table\n---@return boolean\nfunction NetManager:SendLuaProtocal(id, cmd, msg) end")]
    [InlineData("VorskClient.NetManager.lua", "---@param msg table\nfunction NetManager:ReuseProtocal(msg) end")]
    [InlineData("VorskClient.NetManager.lua",
        "---@param connectFunc (fun(id: integer, result: integer))?\n---@param disconnectFunc (fun(id: integer, reason: integer))?\n"
        + "---@param recvFunc (fun(id: integer, cmd: integer, msg: table|string))?\n"
        + "function NetManager:RegisterLuaHandler(connectFunc, disconnectFunc, recvFunc) end")]
    [InlineData("VorskClient.AoiManager.lua",
        "---@param enterFunc (fun(watcherId: integer, objId: integer, type: integer, userData: integer, x: integer, y: integer))?\n"
        + "---@param leaveFunc (fun(watcherId: integer, objId: integer, type: integer, userData: integer, x: integer, y: integer))?\n"
        + "function AoiManager:RegisterLuaHandler(enterFunc, leaveFunc) end")]
    [InlineData("VorskClient.AoiManager.lua",
        "---@param luaFunc (fun(objId: integer, type: integer, userData: integer, x: integer, y: integer))?\nfunction AoiManager:GetAoiZoneObjs(id, luaFunc) end")]
    [InlineData("VorskClient.AssetManager.lua", "---@return string[]\n---@return integer\nfunction AssetManager:GetPriorityDownloadList() end")]
    [InlineData("VorskClient.GameTool.lua", "---@param name string\n---@param ... boolean|string|integer\nfunction GameTool.CallAndroidFunc(name, ...) end")]
    public void The_client_definitions_carry_the_stated_call_forms(string file, string expected)
    {
        // The lookup by name also requires that a file of that name was rendered.
        Assert.Contains(expected, Files[file]);
    }

    [Fact]
    public void Raw_functions_carry_their_description()
    {
        Assert.Contains("--- Encodes msg as cmd's message type and sends it on connection id.", Files["VorskClient.NetManager.lua"]);
    }

    [Fact]
    public void Summaries_of_engine_and_framework_members_reach_the_annotations_and_the_index()
    {
        Assert.Contains("--- Position, rotation and scale of a scene object, relative to its parent.", Files["Vorsk.Engine.Transform.lua"]);
        // The passage stops at "#", so a description must follow the type but its wording is free.
        Assert.Contains("---@field ChildCount integer #", Files["Vorsk.Engine.Transform.lua"]);
        var index = Files["index.md"];
        // In the index the base type and the summary share one paragraph beneath the heading.
        Assert.Contains("## Vorsk.Engine.Transform\n\nExtends `Vorsk.Engine.Component`. Position, rotation and scale of a scene object, relative to its parent.", index);
        Assert.Contains("## VorskClient.GameTool", index);
        Assert.Contains("- `GameTool.EncryptData()` — Enciphers the first len bytes in place;", index);
    }
}
