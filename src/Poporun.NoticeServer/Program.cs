using Poporun.NoticeServer;

if (args.Length > 0 && args[0] == "notice")
{
    return await NoticeCommand.RunAsync(args[1..], Console.Out, Console.Error);
}

WebApplication app;
try
{
    app = await NoticeServerApp.BuildAsync(args);
}
catch (InvalidSettingException e)
{
    await Console.Error.WriteLineAsync(e.Message);
    return 2;
}

await app.RunAsync();
return 0;
