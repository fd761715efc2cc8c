using App;

return AppRunner.Main(args);
