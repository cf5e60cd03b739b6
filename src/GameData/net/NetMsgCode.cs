namespace QZ.Client.net;

/// The message table: operation codes and, per operation code, the sub-codes in both
/// directions. C2S… are sent by the client, R2C… are replies and notices of the server.
/// The request sub-codes one below a fixed reply keep the table's request/reply numbering.
public static class NetMsgCode
{
    public const int OpAccount = 0;
    public const int OpHeartbeat = 1;
    public const int OpProp = 2;
    public const int OpHero = 3;
    public const int OpGuanKa = 4;
    public const int OpCDKAndHD = 5;

    public static class Account
    {
        public const int R2CHelloWorld = 0;
        public const int C2SZhuCe = 2;
        public const int R2CLoginZhuCe = 3;
        public const int C2SLogin = 4;
        public const int R2CLoginNow = 5;
        public const int C2SOnline = 6;
        public const int C2SOutGame = 8;
        public const int C2STapLogin = 10;
        public const int R2CTapLogin = 11;
        /// "id;secret": shows the session secret before the online report after a reconnect.
        public const int C2SResume = 12;
        /// The session secret of a login, sent just before the login reply.
        public const int R2CSessionSecret = 13;
    }

    public static class Heartbeat
    {
        public const int C2SDetect = 0;
        public const int R2CDetect = 1;
    }

    public static class Prop
    {
        public const int R2COnPropChange = 1;
        public const int C2SGetAllPropData = 2;
        public const int R2CGetAllPropData = 3;
        public const int C2SDanYaoChange = 4;
        public const int R2CDanYaoChange = 5;
    }

    public static class Hero
    {
        public const int C2SGetAllData = 0;
        public const int R2COnGetAllData = 1;
        public const int R2COnDataChange = 3;
        public const int C2SAddDianShu = 4;
        public const int R2COnAddDianShu = 5;
        public const int C2SShengJiHero = 6;
        public const int R2COnShengJiHero = 7;
        public const int R2COnHaveOneAddInRoom = 8;
        public const int C2SMeMove = 9;
        public const int R2COnOnePlayerMoveSendPos = 10;
        public const int C2SOutRoom = 11;
        public const int C2SAddNewRoom = 13;
        public const int R2COnMeAddInNewRoom = 14;
        public const int R2COnOnePlayerOutRoom = 15;
        public const int C2SJieSuoHero = 16;
        public const int R2CJieSuoHero = 17;
    }

    public static class GuanKa
    {
        public const int C2SGetAllGuanKaData = 1;
        public const int R2CGetAllGuanKaData = 2;
        public const int C2SSetJoystickPos = 3;
        public const int C2SAddGuanKaNanDu = 4;
        public const int R2CAddGuanKaNanDu = 5;
        public const int C2SStartGuanKa = 6;
        public const int C2SJieSuanGK = 8;
        public const int R2CJieSuanGK = 9;
        public const int C2SGetIsHuiYuan = 12;
        public const int R2CGetIsHuiYuan = 13;
        public const int C2SGuangGaoShown = 14;
        public const int C2SGuangGaoJiaBei = 16;
        public const int R2CGuangGaoJiaBei = 17;
        public const int C2SReplayPart = 18;
        public const int R2CReplay = 19;
    }

    public static class CDKAndHD
    {
        public const int C2SCDKDuiHuan = 1;
        public const int R2CCDKDuiHuan = 2;
        public const int C2STapTap7RiDengLuHD = 9;
        public const int R2CTapTap7RiDengLuHD = 10;
    }
}
