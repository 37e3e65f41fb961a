namespace Valnesia;

public sealed class Stage14 : UnbuiltStage
{
}
