/*
 * Tests the voice callbacks from the Lua side, using the shared VoiceManager instance because
 * scripts reach it through GetInstance. Lua functions store their arguments in globals. The test
 * reads the engine's request from a local frame peer, answers it with the same request id, and
 * runs Voice.Update until a Lua condition holds. The results are then read back through Eval.
 */
using Vorsk.Client.Tests.Net;
using Vorsk.Client.Tests.Script;
using Vorsk.Core.Voice;
using VorskClient;

namespace Vorsk.Client.Tests.Platform;

/// <summary>The voice callbacks as scripts set them: Lua functions through the bridges, called from the manager's update.</summary>
public sealed class VoiceManagerScriptTests : IDisposable
{
    readonly ScriptHost _host = new();
    readonly FramePeer _peer = new();
    readonly VoicePayloadWriter _writer = new();

    public VoiceManagerScriptTests()
    {
        _host.LoadApp("local app = {} function app.Update() end return app");
        // The port has to be set before Init, so that the engine talks to the peer of this test.
        Voice.m_voiceengine.ServerPort = (int)_peer.Port;
        Voice.Start();
        Voice.m_voiceengine.Init();
    }

    public void Dispose()
    {
        Voice.m_voiceengine.Dispose();
        _peer.Dispose();
        _host.Dispose();
    }

    static VoiceManager Voice => VoiceManager.Instance;

    void Answer(VoicePayloadWriter frame)
    {
        // Bytes 4 to 7 of a frame hold the command, highest byte first. They are reversed because
        // BitConverter reads the lowest byte first on little-endian machines: 00 00 12 34 becomes
        // 34 12 00 00 and reads as 0x1234. The payload starts at byte 8.
        var bytes = frame.ToFrame();
        _peer.Send(BitConverter.ToUInt32([bytes[7], bytes[6], bytes[5], bytes[4]]), bytes[8..]);
    }

    /// <summary>
    /// Takes the next frame, which must carry this command, and returns the first number of its
    /// payload. The response has to repeat that number to be matched to the request.
    /// </summary>
    uint Request(uint cmd)
    {
        var frame = _peer.Next() ?? throw new TimeoutException("nothing sent");
        Assert.Equal(cmd, frame.Cmd);
        return new VoicePayloadReader(frame.Payload).U32();
    }

    /// <summary>
    /// The condition is a Lua expression that must give a boolean, since the result is cast.
    /// Answers travel over a socket, so the loop keeps updating for up to 30 seconds of real time
    /// instead of relying on one update.
    /// </summary>
    void UpdateUntil(string condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!(bool)_host.Eval("return " + condition)!)
        {
            Assert.True(DateTime.UtcNow < deadline, "waited in vain for " + condition);
            Voice.Update();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Room_callbacks_reach_lua_with_their_arguments_and_the_report_as_an_array_table()
    {
        _host.Eval("""
            local v = VorskClient.VoiceManager.GetInstance()
            got = {}
            v:SetJoinRoomCompleteCallback(function(b, code, room, member) got.join = { b, code, room, member } end)
            v:SetChangeRoleCompleteCallback(function(b, code, room, member, role) got.role = { b, code, room, member, role } end)
            v:SetMemberVoiceCallback(function(members, count) got.members = { members[1], members[2], members[3], members[4], #members, count } end)
            v:SetRoomMemberVoiceCallback(function(room, member, status) got.last = room .. ":" .. member .. ":" .. status end)
            v:SetMemberSpeakingCallback(function(b) got.speaking = b end)
            return v:JoinNationalRoom("n", 2, 5000)
            """);
        uint join = Request(VoiceCmd.JoinReq);
        Answer(_writer.Begin(VoiceCmd.JoinRsp).U32(join).I32(VoiceCmd.ResultOk).Text("n").I32(12));
        UpdateUntil("got.join ~= nil");
        Assert.Equal("true 1 n 12", _host.Eval("return table.concat({ tostring(got.join[1]), got.join[2], got.join[3], got.join[4] }, ' ')"));

        _host.Eval("return VorskClient.VoiceManager.GetInstance():ChangeRole(1, 'n')");
        uint role = Request(VoiceCmd.RoleReq);
        Answer(_writer.Begin(VoiceCmd.RoleRsp).U32(role).I32(VoiceCmd.ResultOk).Text("n").I32(12).I32(1));
        // Two members are reported as flat pairs of member and status: 7 with 1, then 9 with 0.
        Answer(_writer.Begin(VoiceCmd.MemberVoice).Text("n").I32(2).I32(7).I32(1).I32(9).I32(0));
        UpdateUntil("got.role ~= nil and got.speaking ~= nil");
        Assert.Equal("true 8 n 12 1", _host.Eval("return table.concat({ tostring(got.role[1]), got.role[2], got.role[3], got.role[4], got.role[5] }, ' ')"));
        // The Lua table holds four numbers while the count argument is 2, so the count is of
        // members and not of table entries.
        Assert.Equal("7 1 9 0 4 2", _host.Eval("return table.concat(got.members, ' ')"));
        // The per-member callback overwrites got.last, so the pair left is the last one of the
        // report.
        Assert.Equal("n:9:0", _host.Eval("return got.last"));
        Assert.Equal(true, _host.Eval("return got.speaking"));
    }

    [Fact]
    public void An_error_in_a_callback_is_reported_and_the_update_goes_on()
    {
        _host.Eval("""
            local v = VorskClient.VoiceManager.GetInstance()
            after = 0
            v:SetSpeechToTextCompleteCallback(function() error("boom in the callback") end)
            v:SetUploadRecordFileCompleteCallback(function(b, fileId, shareId) after = fileId end)
            v:SpeechToText("x")
            v:UploadFile(4)
            """);
        // Neither request can succeed, so both callbacks are due in this one update. The first
        // raises an error, and the second must still run and store the file number 4.
        Voice.Update();
        Assert.Equal(4L, _host.Eval("return after"));
        Assert.Contains(_host.Log.Errors, e => e.Contains("boom in the callback"));
    }

    [Fact]
    public void A_share_id_never_downloaded_is_a_script_error()
    {
        // The find call searches for plain text, not a pattern. If the call succeeds or fails
        // differently, the script returns the actual text, so the failed assertion shows what
        // happened.
        Assert.Equal("error", _host.Eval("""
            local ok, err = pcall(function() VorskClient.VoiceManager.GetInstance():PlayRecordFile("unknown") end)
            return (not ok and tostring(err):find("never downloaded", 1, true)) and "error" or tostring(err)
            """));
    }
}
