using Poporun.NoticeServer;

if (args.Length > 0 && args[0] == "notice")
{
    return await NoticeCommand.RunAsync(args[1..], Console.Out, Console.Error);
}

var app = await NoticeServerApp.BuildAsync(args);
await app.RunAsync();
return 0;
